/*
 * Checks what a character shows when it is hit, strikes, notices a target or dies: emojis, attack
 * trail, clip effects and the fade to grey. Tests raise the cause through Health.ApplyDamage, the
 * attack's Invocator methods or the animator relay, then read the resulting object, particle or
 * colour. Some assertions come straight after the cause and others only after a step, and that
 * difference is part of what is tested. EmojiCharacter, Marker and Part build the repeated pieces.
 */
using System.Numerics;
using System.Text.Json;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Rig;
using Stillstrike.Game.Content.Templates;

namespace Stillstrike.Game.Tests.Combat;

/// <summary>An attack with nothing of its own, to raise the shared attack events.</summary>
internal sealed class BareAttack : CharacterAttackBehaviour
{
}

public class CharacterEffectsTests
{
    private readonly TestHost _test = new();

    /// <summary>
    /// Uses the id as the name too, so a test can tell which emoji is showing. The single particle
    /// gives it an age to read.
    /// </summary>
    private static ObjectTemplate Marker(string id) => new(id, id, root => root.AddComponent<ParticleEffect>(p => p.Count = 1));

    /// <summary>
    /// Builds a character with a distinct marker for each kind of emoji. Only the damage delay
    /// varies between tests; the notice delay is fixed at 2 s, which a later assertion relies on.
    /// </summary>
    private (CharacterEmoji Emoji, Health Health, BareAttack Attack) EmojiCharacter(float damageDelay)
    {
        var root = _test.Host.CreateObject("Character");
        var health = root.AddComponent<Health>();
        // A short hit guard, so hits 0.2 s apart are all taken.
        FieldOverrides.Apply(root, "Health._takeDamageDuration", JsonDocument.Parse("0.05").RootElement);
        FieldOverrides.Apply(root, "Health._damageImmutableDuration", JsonDocument.Parse("0.05").RootElement);
        var attack = root.AddComponent<BareAttack>();
        // The holder emits nothing of its own and serves as the parent for the emojis shown.
        var holder = _test.Host.CreateObject("Emoji", root.Transform).AddComponent<ParticleEffect>(p => p.Count = 0);
        var emoji = root.AddComponent<CharacterEmoji>(e =>
        {
            e._VFXHolder = holder;
            e._takeDamage = Marker("damage");
            e._died = Marker("died");
            e._aggro = Marker("aggro");
            e._hit = Marker("hit");
            e._miss = Marker("miss");
            e._takeDamageDelay = damageDelay;
            e._aggroDelay = 2f;
        });
        _test.Step();
        return (emoji, health, attack);
    }

    [Fact]
    public void Hits_inside_the_cool_down_show_one_damage_emoji_and_a_later_hit_another()
    {
        var (emoji, health, _) = EmojiCharacter(damageDelay: 0.5f);
        // A shown emoji starts its particle afresh; one passed over keeps ageing.
        float Age() => emoji._currentEmoji!.GetComponent<ParticleEffect>()!.Particles[0].Age;

        health.ApplyDamage(5f, null);
        Assert.Equal("damage", emoji._currentEmoji!.Name);
        // 0.2 s is past the 0.05 s hit guard but inside the 0.5 s emoji cool-down, so the damage
        // counts while the emoji is not restarted.
        _test.StepSeconds(0.2);
        health.ApplyDamage(5f, null);
        Assert.True(Age() > 0.15f, $"shown again inside the cool-down (age {Age()})");
        // This makes 0.6 s since the first emoji, which is past the cool-down of 0.5 s. The hit
        // passed over in between did not extend it.
        _test.StepSeconds(0.4);
        health.ApplyDamage(5f, null);
        Assert.True(Age() < 0.01f, $"not shown again after the cool-down (age {Age()})");
        // Three hits of 5 taken from a starting 100 leave 85.
        Assert.Equal(85f, health.HP); // all three hits were taken; only the emoji waited
    }

    [Fact]
    public void A_death_emoji_replaces_a_damage_emoji_still_showing_and_empty_kinds_still_start_their_cool_down()
    {
        var (emoji, health, attack) = EmojiCharacter(damageDelay: 0.5f);
        health.ApplyDamage(10f, null);
        var damage = emoji._currentEmoji!;
        // The damage cool-down of 0.5 s is still running here, and it must not hold back the death
        // emoji.
        _test.StepSeconds(0.1);
        health.ApplyDamage(1000f, null);
        var died = emoji._currentEmoji!;
        Assert.NotSame(damage, died);
        Assert.Equal("died", died.Name);
        // The new emoji is current at once, but whether the old one has been switched off is
        // checked only after a frame.
        _test.Step();
        Assert.False(damage.ActiveSelf);
        Assert.True(died.ActiveInHierarchy);
        Assert.Same(emoji._VFXHolder!.Transform, died.Transform.Parent);

        // With no template for the notice, the emoji showing must stay, yet the timer is still set
        // to its full 2 s. It is read before any step could count it down.
        emoji._aggro = null;
        attack.OnAggroInvocator();
        Assert.Same(died, emoji._currentEmoji);
        Assert.Equal(2f, emoji._aggroTimer);
    }

    [Fact]
    public void Each_emoji_shows_facing_the_camera_however_its_character_turned_while_none_showed()
    {
        // The holder stops following the camera while nothing shows, and must face it again before the next shows.
        var camera = _test.Host.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Rotation = MathUtil.FromEuler(new Vector3(40f, 30f, 0f));
        var root = _test.Host.CreateObject("Character");
        var health = root.AddComponent<Health>();
        var holder = _test.Host.CreateObject("Emoji", root.Transform);
        holder.AddComponent<LookAtCamera>();
        var anchor = holder.AddComponent<ParticleEffect>(p => p.Count = 0);
        // A lifetime of 0.5 s ends well within the 1 s waited in each round below, so the next hit
        // finds nothing showing.
        var marker = new ObjectTemplate("damage", "damage", r => r.AddComponent<ParticleEffect>(p => (p.Count, p.Lifetime) = (1, 0.5f)));
        // A delay of zero keeps the cool-down from holding back the second round's emoji.
        root.AddComponent<CharacterEmoji>(e => (e._VFXHolder, e._takeDamage, e._takeDamageDelay) = (anchor, marker, 0f));
        _test.Step();
        void AssertFacing(string when) => Assert.True(Vector3.Distance(camera.Transform.Forward, holder.Transform.Forward) < 1e-4f, when);

        // The first turn comes before anything has shown, the second after an emoji has played
        // out, so both ways of being idle are covered.
        foreach (var yaw in new[] { 75f, -120f })
        {
            root.Transform.Rotation = MathUtil.Yaw(yaw);
            _test.StepSeconds(1.0); // the last emoji, if any, has played out
            health.ApplyDamage(1f, null);
            _test.Step();
            AssertFacing($"shown after a turn to {yaw}");
            // Turning the character carries the holder with it. While an emoji shows, the holder
            // must be turned back towards the camera within the frame.
            root.Transform.Rotation = MathUtil.Yaw(yaw + 30f);
            _test.Step();
            AssertFacing($"turned by 30 more while showing");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_strike_report_right_after_a_notice_leaves_the_notice_showing_and_a_later_one_replaces_it(bool hit)
    {
        var (emoji, _, attack) = EmojiCharacter(damageDelay: 0.5f);
        void Report()
        {
            if (hit) attack.OnHitInvocator();
            else attack.OnMissInvocator();
        }

        // Both events are raised without a step between them, so they fall in the same frame and
        // the notice wins.
        attack.OnAggroInvocator();
        Report();
        Assert.Equal("aggro", emoji._currentEmoji!.Name);

        // One frame is enough for a report to replace the notice, even though the notice's own
        // cool-down lasts 2 s.
        _test.Step();
        Report();
        Assert.Equal(hit ? "hit" : "miss", emoji._currentEmoji!.Name);
    }

    [Fact]
    public void The_trail_shows_while_attacking_is_on_and_clip_moments_play_their_effects()
    {
        var root = _test.Host.CreateObject("Character");
        var relay = root.AddComponent<AnimatorDelegate>();
        var attack = root.AddComponent<BareAttack>();
        var trail = _test.Host.CreateObject("Trail", root.Transform);
        var impact = _test.Host.CreateObject("Impact", root.Transform).AddComponent<ParticleEffect>(p => p.Count = 3);
        var vfx = root.AddComponent<CharacterAnimationVFX>();
        vfx.SetAttackTrail(trail);
        vfx.SetAttackVFX(impact);
        _test.Step();
        // Scene objects start active, so the component itself has hidden the trail by now.
        Assert.False(trail.ActiveSelf);

        attack.OnAttackStateChangeInvocator(true);
        Assert.True(trail.ActiveSelf);
        relay.OnAttackVFX();
        Assert.Equal(3, impact.ParticleCount);
        relay.OnAttackBegin(); // no begin effect set: nothing to play, nothing thrown
        attack.OnAttackStateChangeInvocator(false);
        Assert.False(trail.ActiveSelf);

        // Once the trail is detached, the state change must neither throw nor switch on the object
        // it used to control.
        vfx.SetAttackTrail(null);
        attack.OnAttackStateChangeInvocator(true);
        Assert.False(trail.ActiveSelf);
    }

    /// <summary>
    /// Makes a cube with a material of its own. The texture is given only where a test checks that
    /// it is dropped.
    /// </summary>
    private MeshRenderer Part(SceneObject parent, Color color, string? texture = null) =>
        _test.Host.CreateObject("Part", parent.Transform).AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = PrimitiveMeshes.Cube;
            r.Material = new Material(color) { TexturePath = texture };
        });

    [Fact]
    public void The_grey_fade_starts_from_the_colour_shown_and_leaves_the_shared_material_alone()
    {
        var root = _test.Host.CreateObject("Character");
        var health = root.AddComponent<Health>();
        var plain = Part(root, new Color(1f, 0f, 0f), "skin.png");
        // Keeps the first material at hand, because after the death plain.Material is expected to
        // be a different object.
        var shared = plain.Material!;
        var tinted = Part(root, Color.White);
        // The block's blue overrides the white of the material, so the colour shown and the
        // material's colour differ. A fade that started from the material would begin at white.
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.BaseColorProperty, new Color(0f, 0f, 1f));
        tinted.SetPropertyBlock(block);
        foreach (var r in new[] { plain, tinted })
        {
            // One fade component is added per renderer, both listening to the same Health.
            root.AddComponent<GreyWhenDie>(g =>
            {
                g._renderer = r;
                g._health = health;
            });
        }
        _test.Step();

        health.ApplyDamage(1000f, null);
        Assert.Null(plain.Material!.TexturePath);
        Assert.Equal("skin.png", shared.TexturePath);
        _test.StepSeconds(0.1);
        // Red starts at 1 and ends at 0.2, so a value above 0.5 after 0.1 s rules out a start from
        // black.
        Assert.True(plain.EffectiveColor.R > 0.5f, $"from red toward grey, not from black: {plain.EffectiveColor}");
        // Red rises from 0 to 0.2 when the fade starts from blue. A start from white would leave
        // it far above 0.3 at this point.
        Assert.True(tinted.EffectiveColor.B > 0.5f && tinted.EffectiveColor.R < 0.3f, $"from the block's blue: {tinted.EffectiveColor}");
        _test.StepSeconds(0.5);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1f), plain.EffectiveColor);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1f), tinted.EffectiveColor);
    }

    [Fact]
    public void A_humanoid_with_the_character_effects_greys_from_head_to_foot()
    {
        var root = _test.Host.CreateObject("Character");
        var rig = HumanoidRig.Build(root, new HumanoidLook(new Color(0.2f, 0.5f, 0.9f), new Color(0.1f, 0.2f, 0.4f)));
        var health = root.AddComponent<Health>();
        CharacterEffects.Add(root, health);
        _test.Step();
        health.ApplyDamage(1000f, null);
        _test.StepSeconds(0.6);
        // Assert.All passes on an empty list, so the count makes sure there are segments to check.
        Assert.True(rig.Segments.Count > 10);
        Assert.All(rig.Segments, s => Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1f), s.Renderer.EffectiveColor));
    }
}
