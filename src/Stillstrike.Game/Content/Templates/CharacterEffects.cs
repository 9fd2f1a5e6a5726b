/*
 * Adds the visual reactions to a character whose body is already built. Add finds the humanoid
 * rig, gives every body segment a fading component tied to the character's Health, and hangs an
 * emoji anchor over the head. The returned CharacterEmoji holds the emoji templates and their
 * cool-downs.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Rig;

namespace Stillstrike.Game.Content.Templates;

/// <summary>The visible reactions every character carries: emoji over the head, weapon effects, and the grey fade of each body part on death.</summary>
public static class CharacterEffects
{
    /// <summary>Cool-downs in seconds of noticing, landing, missing, being hurt and dying.</summary>
    public sealed record EmojiDelays(float Aggro = 4f, float Hit = 2f, float Miss = 2f, float TakeDamage = 0.5f, float Died = 0f);

    /// <summary>
    /// The rig must be on the root first, or this throws InvalidOperationException. Null delays
    /// mean the record's defaults.
    /// </summary>
    public static CharacterEmoji Add(SceneObject root, Health health, EmojiDelays? delays = null, float emojiLift = CharacterHud.SmallBarEmojiLift)
    {
        var rig = root.GetComponent<HumanoidRig>() ?? throw new InvalidOperationException($"\"{root.Name}\" has no humanoid to put effects on.");
        foreach (var segment in rig.Segments)
        {
            // One component per segment, all on the root, since each drives a single renderer.
            root.AddComponent<GreyWhenDie>(g =>
            {
                g._renderer = segment.Renderer;
                g._health = health;
            });
        }
        root.AddComponent<CharacterAnimationVFX>();

        var holder = root.Host.CreateObject("Emoji", root.Transform);
        // With the default lift of 0.9 and a bar at 0.35 above the head, the emoji pops 0.55 m
        // above the bar's middle.
        holder.Transform.LocalPosition = new Vector3(0f, rig.Height + emojiLift, 0f);
        holder.AddComponent<LookAtCamera>();
        // A count of zero gives the anchor no particles of its own.
        var anchor = holder.AddComponent<ParticleEffect>(p => p.Count = 0);
        var d = delays ?? new EmojiDelays();
        return root.AddComponent<CharacterEmoji>(e =>
        {
            e._VFXHolder = anchor;
            e._aggro = EmojiTemplates.Aggro;
            e._hit = EmojiTemplates.Hit;
            e._miss = EmojiTemplates.Miss;
            e._takeDamage = EmojiTemplates.TakeDamage;
            e._died = EmojiTemplates.Died;
            e._aggroDelay = d.Aggro;
            e._hitDelay = d.Hit;
            e._missDelay = d.Miss;
            e._takeDamageDelay = d.TakeDamage;
            e._diedDelay = d.Died;
        });
    }
}
