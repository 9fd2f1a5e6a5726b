namespace Stillstrike.Game.Content.Templates;

/// <summary>The library of the game's object templates, one file per kind, by stable id.</summary>
public static class GameTemplates
{
    public const string PlayerId = PlayerTemplate.Id;
    public const string BrawlerId = BrawlerTemplate.Id;
    public const string SlasherId = SlasherTemplate.Id;
    public const string GunnerId = GunnerTemplate.Id;
    public const string GrenadierId = GrenadierTemplate.Id;

    /// <summary>The templates a level catalogue may name as its player character.</summary>
    public static readonly IReadOnlyList<string> PlayerIds = new[] { PlayerId };

    public static bool IsPlayer(Engine.Core.ObjectTemplate template) => PlayerIds.Contains(template.Id);

    public static TemplateLibrary CreateLibrary() =>
        new(new[]
        {
            PlayerTemplate.Create(), BrawlerTemplate.Create(), SlasherTemplate.Create(), GunnerTemplate.Create(), GrenadierTemplate.Create(),
            CrateTemplate.Create(),
        }.Concat(SceneryTemplates.All()).Concat(WeaponTemplates.All()).ToArray());
}
