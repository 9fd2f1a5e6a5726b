using Stillstrike.Engine.Audio;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Storage;

namespace Stillstrike.Game.Audio;

/// <summary>
/// The game's sounds on one host: every <see cref="GameSound"/> made and registered with the host's
/// <see cref="AudioService"/>, one <see cref="SoundCue"/> per sound for binding events, and the player's
/// switches (sound, music, mute) loaded from and saved to <see cref="SoundSettings"/>.
/// </summary>
public sealed class GameAudio
{
    private readonly DataStorage _storage;
    private readonly SoundCue[] _cues;
    private readonly SoundSettings _settings;

    private GameAudio(GameHost host, SoundClip[] clips)
    {
        Service = AudioService.Of(host);
        _storage = host.Storage;
        // A device needs every sample; make them side by side now rather than one by one as each registers.
        if (Service.Output is not RecordingAudioOutput) SoundLibrary.Render(clips);
        _cues = new SoundCue[(int)GameSound.Count];
        for (var i = 0; i < _cues.Length; i++)
        {
            var sound = (GameSound)i;
            _cues[i] = new SoundCue(Service, sound, Service.Register(clips[i]));
        }
        _settings = SoundSettings.Load(_storage, host.Log);
        Apply();
    }

    /// <summary>The host's game sounds, made on first use.</summary>
    public static GameAudio Of(GameHost host) => host.GetService(static h => new GameAudio(h, SoundLibrary.CreateAll()));

    public AudioService Service { get; }

    /// <summary>Raised after any switch changed (and was saved).</summary>
    public event Action? SettingsChanged;

    public SoundCue Cue(GameSound sound) => _cues[(int)sound];

    public SoundId IdOf(GameSound sound) => _cues[(int)sound].Id;

    /// <summary>Plays an effect; false when it did not start (switched off, muted, or its voices all just started).</summary>
    public bool Play(GameSound sound, float volume = 1f) => Service.Play(IdOf(sound), volume);

    public void StartMusic() => Service.PlayMusic(IdOf(GameSound.Music));

    public void StopMusic() => Service.StopMusic();

    public bool SoundEnabled
    {
        get => _settings.SoundEnabled;
        set => Change(() => _settings.SoundEnabled = value);
    }

    public bool MusicEnabled
    {
        get => _settings.MusicEnabled;
        set => Change(() => _settings.MusicEnabled = value);
    }

    public bool Muted
    {
        get => _settings.Muted;
        set => Change(() => _settings.Muted = value);
    }

    public void ToggleMute() => Muted = !Muted;

    public void ToggleSound() => SoundEnabled = !SoundEnabled;

    public void ToggleMusic() => MusicEnabled = !MusicEnabled;

    private void Change(Action change)
    {
        change();
        Apply();
        _settings.Save(_storage);
        SettingsChanged?.Invoke();
    }

    private void Apply()
    {
        Service.EffectsEnabled = _settings.SoundEnabled;
        Service.MusicEnabled = _settings.MusicEnabled;
        Service.Muted = _settings.Muted;
    }
}
