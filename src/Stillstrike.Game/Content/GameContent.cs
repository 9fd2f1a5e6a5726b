using Stillstrike.Engine.Core;
using Stillstrike.Game.Content.Assets;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Content;

/// <summary>
/// The game's data assets and templates for one running game: one template library and one save data store
/// that the main scene and every level scene share.
/// </summary>
public sealed class GameContent
{
    private GameContent(GameHost host)
    {
        GameLayers.Apply(host);
        Templates = GameTemplates.CreateLibrary();
        SaveData = new SaveData(host.Storage, host.Log, Templates, SaveDataDefaults.Create(Templates),
            static i => i >= 1 && i <= StillstrikeGame.LevelSceneNames.Count, GameTemplates.IsPlayer);
        var notices = GameNotices.Of(host);
        SaveData.SavingProblemChanged += s => notices.Warn(NoticeKey, s.SavingProblem is { } p ? "Progress cannot be saved: " + p : null);
    }

    private const string NoticeKey = "save";

    public TemplateLibrary Templates { get; }

    public SaveData SaveData { get; }

    public static GameContent For(GameHost host) => host.GetService(static h => new GameContent(h));
}
