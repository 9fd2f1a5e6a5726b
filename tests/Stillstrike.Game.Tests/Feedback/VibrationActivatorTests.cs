/*
 * Boots the main scene over one small level and checks which events reach the recording haptics,
 * and in what order. Each test gets its own rig, standing on the prepare screen, sets off sources
 * by taps, damage or a broken crate, and compares the recorded list. Switching haptics on is
 * itself recorded, so tests clear the list afterwards to count only later events.
 */
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Feedback;

public class VibrationActivatorTests
{
    private static readonly int[][] Levels = { new[] { 2, 1 } };

    /// <summary>Every source of vibration once: a joystick touch, a player hit, an enemy hit, a crate, a button.</summary>
    private static void Provoke(FlowRig rig)
    {
        rig.Tap(0.15f, 0.05f);
        rig.Player.Health.ApplyDamage(1f, null);
        rig.Sectors.CurrentSector!.LiveEnemies[0].Health.ApplyDamage(1f, null);
        BreakCrate(rig);
        // The recorded order follows these calls. This tap also leaves the prepare screen for
        // play, so it stays last.
        rig.Tap(0.5f, 0.24f);
    }

    private static void BreakCrate(FlowRig rig)
    {
        // With every layer bit set the crate accepts the hitter whatever its layer, and the
        // collision is sent by hand, so no physics step is needed.
        var crate = rig.Test.Host.CreateObject("Crate").AddComponent<Destructible>(d => d.collisionLayer = ~0);
        var hitter = rig.Test.Host.CreateObject("Hitter").AddComponent<SphereCollider>();
        crate.SceneObject.SendCollisionEnter(new Collision(hitter, new[] { crate.Transform.Position }));
    }

    [Fact]
    public void A_fresh_installation_starts_with_haptics_off_and_nothing_vibrates()
    {
        using var rig = new FlowRig(Levels).Boot();
        Assert.False(rig.SaveFile().GetProperty("VibrationsEnabled").GetBoolean());
        Provoke(rig);
        Assert.Empty(rig.Haptics.Played);
        // Play being current proves that the last tap hit the start button, so the empty list is
        // not down to a missed press.
        Assert.IsType<Stillstrike.Game.Flow.States.Game>(rig.Current);
    }

    [Fact]
    public void The_settings_switch_turns_haptics_on_and_off_and_is_saved()
    {
        using var rig = new FlowRig(Levels).Boot();
        var settings = rig.Flow.Settings;
        rig.Tap(0.86f, 0.97f);
        Assert.True(settings.Panel.ActiveSelf);
        Assert.True(settings.VibrationEnableButton.SceneObject.ActiveSelf);
        Assert.False(settings.VibrationDisableButton.SceneObject.ActiveSelf);

        rig.Tap(0.5f, 0.65f);
        Assert.Equal(new[] { "Vibrate" }, rig.Haptics.Played);
        Assert.True(rig.SaveFile().GetProperty("VibrationsEnabled").GetBoolean());
        Assert.False(settings.VibrationEnableButton.SceneObject.ActiveSelf);
        Assert.True(settings.VibrationDisableButton.SceneObject.ActiveSelf);

        rig.Haptics.Clear();
        // The two buttons share one spot and swap visibility, so the same tap now switches haptics
        // off, which plays nothing.
        rig.Tap(0.5f, 0.65f);
        Assert.Empty(rig.Haptics.Played);
        Assert.False(rig.SaveFile().GetProperty("VibrationsEnabled").GetBoolean());
    }

    [Fact]
    public void With_haptics_on_each_source_vibrates_once()
    {
        using var rig = new FlowRig(Levels).Boot();
        rig.Flow.Vibration.EnableVibrations();
        rig.Haptics.Clear();
        Provoke(rig);
        // Tap preset for the joystick, then plain vibrations for the player hit, the enemy hit, the crate and the start button.
        Assert.Equal(new[] { rig.Flow.Vibration._tap.ToString(), "Vibrate", "Vibrate", "Vibrate", "Vibrate" }, rig.Haptics.Played);

        rig.Haptics.Clear();
        // Provoke has just hit the first enemy; without this wait its hit guard could swallow the
        // kill and KillAll would throw.
        rig.Test.StepSeconds(1.5);
        // The list was cleared before these kills, so the two entries expected below mean that
        // neither the lethal hits nor the transition vibrates.
        rig.ClearSectorAndTransit();
        rig.Player.Health.ApplyDamage(1f, null);
        rig.Sectors.CurrentSector!.LiveEnemies[0].Health.ApplyDamage(1f, null);
        Assert.Equal(new[] { "Vibrate", "Vibrate" }, rig.Haptics.Played);
    }

    [Fact]
    public void A_disabled_activator_no_longer_follows_buttons_or_crates()
    {
        using var rig = new FlowRig(Levels).Boot();
        rig.Flow.Vibration.EnableVibrations();
        rig.Haptics.Clear();
        // The haptics setting stays on here, so the silence comes from disabling the component
        // alone.
        rig.Flow.Vibration.Enabled = false;
        BreakCrate(rig);
        rig.Tap(0.5f, 0.24f);
        Assert.Empty(rig.Haptics.Played);
    }
}
