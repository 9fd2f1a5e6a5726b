/*
 * Defines five emoji templates that differ only in id, name and icon. Emoji builds each one with a
 * single particle whose size and colour are eased over its lifetime. CharacterEffects hands these
 * shared templates to the characters.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Tweening;

namespace Stillstrike.Game.Content.Templates;

/// <summary>The emoji that pop over characters: one icon particle each, springing up to size and fading late.</summary>
public static class EmojiTemplates
{
    public static readonly ObjectTemplate Aggro = Emoji("emoji_aggro", "Aggro Emoji", icons => icons.Aggro);
    public static readonly ObjectTemplate Hit = Emoji("emoji_hit", "Hit Emoji", icons => icons.Hit);
    public static readonly ObjectTemplate Miss = Emoji("emoji_miss", "Miss Emoji", icons => icons.Miss);
    public static readonly ObjectTemplate TakeDamage = Emoji("emoji_damage", "Damage Emoji", icons => icons.Damage);
    public static readonly ObjectTemplate Died = Emoji("emoji_died", "Died Emoji", icons => icons.Died);

    /// <summary>Seconds an emoji shows.</summary>
    public const float Lifetime = 1.1f;

    /// <summary>
    /// The icon is passed as a selector because these static fields have no host; the texture is
    /// looked up once the template has a root.
    /// </summary>
    private static ObjectTemplate Emoji(string id, string name, Func<GameIcons, Texture> icon) => new(id, name, root =>
        root.AddComponent<ParticleEffect>(p =>
        {
            p.Texture = icon(GameIcons.Of(root.Host));
            p.Count = 1;
            p.Lifetime = Lifetime;
            p.LifetimeVariation = 0f;
            // With no variation, spread or gravity, the particle drifts 0.35 × 1.1 = 0.385 units
            // in its lifetime.
            p.Speed = 0.35f;
            p.SpeedVariation = 0f;
            p.Spread = 0f;
            p.Gravity = 0f;
            p.StartSize = 0.2f;
            p.EndSize = 0.7f;
            // Overshoots 0.7 before settling, which gives the springy pop.
            p.SizeEase = Ease.OutElastic;
            p.StartColor = Color.White;
            p.EndColor = Color.White.WithAlpha(0f);
            // Halfway through, the eased value is 0.5³ = 0.125, so the icon is still about 87%
            // opaque.
            p.ColorEase = Ease.InCubic;
            // Rides along over the head as the character moves.
            p.SimulateInWorldSpace = false;
        }));
}
