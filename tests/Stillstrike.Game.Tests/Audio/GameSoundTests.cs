/*
 * Runs real game objects and whole game flows with a recorder in place of a sound device, then
 * compares the names of the sounds played. Smaller tests instantiate a template on a TestHost,
 * while flow tests boot a FlowRig and tap its buttons at fractions of the screen. Tests about
 * saved settings give several rigs the same data folder, so that a later one starts from what an
 * earlier one wrote. PlayedNames keeps growing during a run, so expected lists repeat the earlier
 * names.
 */
using Stillstrike.Engine.Audio;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Audio;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Enemies.Projectiles;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Flow.States;
using Stillstrike.Game.Tests.Fixtures;
using PlayState = Stillstrike.Game.Flow.States.Game;

namespace Stillstrike.Game.Tests.Audio;

/// <summary>Which sounds the game's actions play, read from the recorder.</summary>
public class GameSoundTests
{
    /// <summary>
    /// The cast holds while no real device is installed, and throws if another output is in place.
    /// </summary>
    private static RecordingAudioOutput Recorder(TestHost test) => (RecordingAudioOutput)GameAudio.Of(test.Host).Service.Output;

    [Theory]
    [InlineData(GameTemplates.PlayerId, "player_hit", "player_death")]
    [InlineData(GameTemplates.BrawlerId, "enemy_hit", "enemy_death")]
    public void A_characters_strikes_hits_and_death_sound_but_a_health_reset_does_not(string templateId, string hit, string death)
    {
        using var test = new TestHost();
        var character = test.Host.Instantiate(GameContent.For(test.Host).Templates.Find(templateId)!);
        var health = character.GetComponent<Health>()!;
        // A template may lack this component; the test then skips the strike and expects no
        // "swing".
        var attack = character.GetComponent<CharacterAttackBehaviour>();
        var recorder = Recorder(test);
        test.Step();

        attack?.OnAttackBeginInvocator();
        health.ApplyDamage(10f, null);
        test.StepSeconds(1.5); // past the hit guard
        health.ResetHealthToDefault();
        // The killing blow sounds as a hit and then as a death. With the first 10 damage that
        // makes hit, hit, death, and the reset in between adds nothing.
        health.ApplyDamage(10_000f, null);
        Assert.True(health.IsDead);
        var expected = attack is null ? new[] { hit, hit, death } : new[] { "swing", hit, hit, death };
        Assert.Equal(expected, recorder.PlayedNames);
    }

    [Fact]
    public void The_player_collecting_a_weapon_sounds_its_pickup()
    {
        using var test = new TestHost();
        var player = test.Host.Instantiate(GameContent.For(test.Host).Templates.Find(GameTemplates.PlayerId)!);
        var recorder = Recorder(test);
        test.Step();

        player.GetComponent<PickableReceiver>()!.PickUp(new AttackSettings(), null);

        Assert.Equal(new[] { "pickup" }, recorder.PlayedNames);
    }

    [Fact]
    public void Shots_and_grenades_sound_as_they_aim_fire_land_and_go_off()
    {
        using var rig = new FlowRig(new[] { new[] { 1 } }).Boot();
        var projectiles = ActiveProjectiles.Of(rig.Test.Host);
        // The calls pass null for the projectile, so whatever plays these sounds must not read it.
        projectiles.OnShotAimed(null!);
        projectiles.OnShotFired(null!);
        projectiles.OnGrenadeThrown(null!);
        projectiles.OnGrenadeExploded(null!);
        Assert.Equal(new[] { "shot_telegraph", "shot_fire", "grenade_land", "grenade_blast" }, Recorder(rig.Test).PlayedNames);
    }

    [Fact]
    public void Playing_a_level_sounds_its_buttons_music_coins_sector_fade_crates_and_win_sting()
    {
        using var rig = new FlowRig(new[] { new[] { 1, 1 } }).Boot();
        var recorder = Recorder(rig.Test);
        var music = GameAudio.Of(rig.Test.Host).IdOf(GameSound.Music);
        // Music is recorded apart from PlayedNames: it already plays here, yet the list after the
        // first tap holds only the click.
        Assert.Equal(music, recorder.Music);

        rig.Tap(0.5f, 0.24f); // START
        rig.StepUntilIn<PlayState>();
        Assert.Equal(new[] { "button_click" }, recorder.PlayedNames);

        rig.ClearSectorAndTransit();
        Assert.Equal(new[] { "button_click", "coin", "sector_fade" }, recorder.PlayedNames);

        // A mask of ~0 has every bit set, so the crate accepts the hitter whatever its layer. The
        // collision is then sent by hand, without waiting for physics.
        var crate = rig.Test.Host.CreateObject("Crate").AddComponent<Destructible>(d => d.collisionLayer = ~0);
        var hitter = rig.Test.Host.CreateObject("Hitter").AddComponent<SphereCollider>();
        crate.SceneObject.SendCollisionEnter(new Collision(hitter, new[] { crate.Transform.Position }));
        Assert.Equal("crate_break", recorder.PlayedNames[^1]);

        // Only the last name is compared after this, because winning the level may play other
        // sounds before the sting.
        rig.WinLevel();
        Assert.Equal("win_sting", recorder.PlayedNames[^1]);
        // The music fades out instead of stopping at once, so the test waits the full fade and 0.1
        // seconds more before it expects no music.
        rig.Test.StepSeconds(AudioService.DefaultMusicFade + 0.1);
        Assert.False(recorder.Music.IsValid);

        rig.Tap(0.5f, 0.32f); // NEXT
        rig.StepUntilIn<Prepare>();
        Assert.Equal(music, recorder.Music);
    }

    [Fact]
    public void Losing_stops_the_music_for_the_lose_sting()
    {
        using var rig = new FlowRig(new[] { new[] { 1 } }).Boot();
        rig.Play();
        rig.Lose();
        var recorder = Recorder(rig.Test);
        Assert.Equal("lose_sting", recorder.PlayedNames[^1]);
        // The sting plays while the music is still fading, so the silence can only be checked
        // after the fade.
        rig.Test.StepSeconds(AudioService.DefaultMusicFade + 0.1);
        Assert.False(recorder.Music.IsValid);
    }

    [Fact]
    public void Mute_and_the_switches_survive_a_restart_and_the_save_file_keeps_its_keys()
    {
        // A new folder name for each run keeps settings from earlier runs out of the test.
        var folder = Path.Combine(Path.GetTempPath(), "stillstrike-tests", Guid.NewGuid().ToString("N"));
        using var rig = new FlowRig(new[] { new[] { 1 } }, dataFolder: folder).Boot();
        // The keys are taken before any sound setting changes, to show later that the settings did
        // not spread into the save file.
        var saveKeys = rig.SaveFile().EnumerateObject().Select(p => p.Name).ToArray();
        var audio = GameAudio.Of(rig.Test.Host);
        Assert.False(audio.Muted);

        rig.Test.Input.SetKey(Key.M, true);
        rig.Test.Step();
        // The key is let go and a step run, so the press counts as one toggle.
        rig.Test.Input.SetKey(Key.M, false);
        rig.Test.Step();
        Assert.True(audio.Muted);
        Assert.Equal(0f, Recorder(rig.Test).MusicVolume);
        audio.MusicEnabled = false;
        Assert.True(File.Exists(Path.Combine(folder, SoundSettings.FileName)));

        // The first rig is still open here, since its using ends with the method. The settings
        // must therefore be on disk as soon as they change, not when the game closes.
        using var again = new FlowRig(new[] { new[] { 1 } }, dataFolder: folder).Boot();
        var restored = GameAudio.Of(again.Test.Host);
        Assert.True(restored.Muted);
        Assert.False(restored.MusicEnabled);
        Assert.True(restored.SoundEnabled);
        Assert.True(restored.Service.Muted);
        // The tap presses START, which would click; muted, the sound does not even reach the
        // recorder.
        again.Tap(0.5f, 0.24f);
        Assert.Empty(Recorder(again.Test).PlayedNames);
        Assert.Equal(saveKeys, again.SaveFile().EnumerateObject().Select(p => p.Name).ToArray());
        Assert.DoesNotContain(saveKeys, k => k.Contains("Sound", StringComparison.OrdinalIgnoreCase) || k.Contains("Mute", StringComparison.OrdinalIgnoreCase));

        // M again: the sound is back, and stays back after another restart.
        again.Test.Input.SetKey(Key.M, true);
        again.Test.Step();
        using var third = new FlowRig(new[] { new[] { 1 } }, dataFolder: folder).Boot();
        Assert.False(GameAudio.Of(third.Test.Host).Muted);
    }

    [Fact]
    public void The_settings_panels_switches_turn_sound_and_music_off_and_show_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "stillstrike-tests", Guid.NewGuid().ToString("N"));
        using var rig = new FlowRig(new[] { new[] { 1 } }, dataFolder: folder).Boot();
        var settings = rig.Flow.Settings;
        var audio = GameAudio.Of(rig.Test.Host);
        var recorder = Recorder(rig.Test);
        string Label(Stillstrike.Engine.UI.UIButton b) => b.GetComponentInChildren<Stillstrike.Engine.UI.UIText>()!.Text;

        rig.Tap(0.86f, 0.97f); // SETTINGS
        Assert.Equal(("SOUND: ON", "MUSIC: ON"), (Label(settings.SoundButton), Label(settings.MusicButton)));
        // The height counts from the bottom of the screen, so 0.555 lies 0.445 below the top.
        rig.Tap(0.5f, 0.555f); // SOUND
        Assert.False(audio.SoundEnabled);
        Assert.Equal("SOUND: OFF", Label(settings.SoundButton));
        rig.Tap(0.5f, 0.46f); // MUSIC
        Assert.False(audio.MusicEnabled);
        Assert.Equal(0f, recorder.MusicVolume);
        Assert.Equal("MUSIC: OFF", Label(settings.MusicButton));
        // SETTINGS clicked; the switch flips before its button clicks, so turning the sound off is silent.
        Assert.Equal(new[] { "button_click" }, recorder.PlayedNames);

        // The sound is switched on before the button clicks, so this click is heard and the count
        // goes from 1 to 2. The MUSIC tap came while sound was off and left no name.
        rig.Tap(0.5f, 0.555f);
        Assert.True(audio.SoundEnabled);
        Assert.Equal(new[] { "button_click", "button_click" }, recorder.PlayedNames);
        rig.Test.Input.SetKey(Key.M, true);
        rig.Test.Step();
        // Mute is a flag of its own: the label shows it in place of ON, while SoundEnabled stays
        // true, as the saved values below confirm.
        Assert.Equal("SOUND: MUTED (M)", Label(settings.SoundButton));
        var saved = SoundSettings.Load(rig.Test.Host.Storage, rig.Test.Host.Log);
        Assert.Equal((true, false, true), (saved.SoundEnabled, saved.MusicEnabled, saved.Muted));
    }

    [Fact]
    public void An_unreadable_settings_file_is_logged_once_and_the_sound_stays_on()
    {
        var folder = Path.Combine(Path.GetTempPath(), "stillstrike-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The broken file must exist before GameAudio first loads its settings.
        File.WriteAllText(Path.Combine(folder, SoundSettings.FileName), "{ not json");
        var test = new TestHost(dataFolder: folder);
        var audio = GameAudio.Of(test.Host);
        Assert.True(audio.SoundEnabled && audio.MusicEnabled && !audio.Muted);
        Assert.Single(test.LogRecorder.Lines, l => l.Contains(SoundSettings.FileName, StringComparison.Ordinal));
        // The toggle has to replace the broken file with a readable one. Loading it again gives
        // false, which cannot be the fallback, since that is true.
        audio.ToggleSound();
        Assert.False(SoundSettings.Load(test.Host.Storage, test.Host.Log).SoundEnabled);
    }

    [Fact]
    public void The_game_starts_and_plays_silently_without_an_audio_device()
    {
        using var test = new TestHost();
        // A factory that returns null means no device: the install reports false, logs one line,
        // and the recorder stays as the output.
        Assert.False(AudioService.InstallDevice(test.Host, () => null));
        StillstrikeGame.Install(test.Host, new GameOptions(Autoplay: true));
        // Autoplay presses START by itself, which is where the expected click comes from; 1200 is
        // the limit on the wait.
        test.StepUntil(() => test.Host.FindFirstObjectByType<GameBehaviour>()?.CurrentState is PlayState, 1200);
        test.Step(120);
        Assert.Single(test.LogRecorder.Lines, l => l.StartsWith(AudioService.LogPrefix, StringComparison.Ordinal));
        Assert.Contains("button_click", Recorder(test).PlayedNames);
        // The recorder never needs the samples, so a run without a device never renders them.
        Assert.False(GameAudio.Of(test.Host).Service.ClipOf(GameAudio.Of(test.Host).IdOf(GameSound.Music)).IsRendered);
    }
}
