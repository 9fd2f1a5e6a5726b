namespace Stillstrike.Engine.Audio;

/// <summary>One voice starting: which sound, which of its voices (0 up to the sound's voice limit), its gain
/// after every volume and switch (0..1), its pitch (1 is as recorded) and the host's unscaled time.</summary>
public readonly record struct VoicePlay(SoundId Sound, string Name, int Voice, float Volume, float Pitch, double Time);

/// <summary>
/// What plays the sounds: the desktop backend's device, or a recorder. The <see cref="AudioService"/> decides
/// what plays; an output only carries it out, and must not allocate in <see cref="PlayVoice"/>.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Makes a registered sound playable; called once per sound, before any play of it.</summary>
    void Load(SoundId id, SoundClip clip);

    /// <summary>Starts (or restarts) one voice of a loaded sound.</summary>
    void PlayVoice(in VoicePlay play);

    /// <summary>Starts a loaded looping sound as the music, replacing any music playing.</summary>
    void PlayMusic(SoundId id, float volume);

    void SetMusicVolume(float volume);

    void StopMusic();

    /// <summary>Per frame: keep streams fed.</summary>
    void Update();
}
