using System.Runtime.InteropServices;
using Raylib_cs;
using Stillstrike.Engine.Audio;
using Stillstrike.Engine.Storage;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// The audio device through raylib: each sound becomes one raylib sound plus an alias per further voice
/// (aliases share the samples), so a voice is restarted rather than a new sound made per play; the music
/// is a looping stream read from a WAV image in unmanaged memory. A sound the device refuses is logged
/// once and stays silent.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private readonly EngineLog _log;
    private readonly List<Sound[]?> _voices = new();
    private readonly List<MusicSlot?> _music = new();
    private MusicSlot? _playing;
    private bool _disposed;

    private RaylibAudio(EngineLog log) => _log = log;

    /// <summary>
    /// Opens the default audio device; null when there is none. The search for a device is kept quiet
    /// (raylib's warnings and ALSA's own complaints), so a machine without sound gets only the service's one line.
    /// </summary>
    public static RaylibAudio? TryOpen(EngineLog log)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        using (AlsaQuiet.Begin())
        {
            RL.InitAudioDevice();
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        return RL.IsAudioDeviceReady() ? new RaylibAudio(log) : null;
    }

    public void Load(SoundId id, SoundClip clip)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        while (_voices.Count <= id.Index)
        {
            _voices.Add(null);
            _music.Add(null);
        }
        var wav = WavFile.Encode(clip);
        if (clip.Loop)
        {
            _music[id.Index] = MusicSlot.Load(wav, clip.Name, _log);
            return;
        }
        var wave = RL.LoadWaveFromMemory(".wav", wav);
        try
        {
            var first = RL.LoadSoundFromWave(wave);
            if (!RL.IsSoundValid(first))
            {
                _log.Write(AudioService.LogPrefix + $"the device refused sound \"{clip.Name}\"; it stays silent");
                return;
            }
            var voices = new Sound[clip.MaxVoices];
            voices[0] = first;
            for (var i = 1; i < voices.Length; i++) voices[i] = RL.LoadSoundAlias(first);
            _voices[id.Index] = voices;
        }
        finally
        {
            RL.UnloadWave(wave);
        }
    }

    public void PlayVoice(in VoicePlay play)
    {
        if (_disposed || play.Sound.Index >= _voices.Count || _voices[play.Sound.Index] is not { } voices) return;
        var sound = voices[play.Voice];
        RL.StopSound(sound);
        RL.SetSoundVolume(sound, play.Volume);
        RL.SetSoundPitch(sound, play.Pitch);
        RL.PlaySound(sound);
    }

    public void PlayMusic(SoundId id, float volume)
    {
        StopMusic();
        if (_disposed || id.Index >= _music.Count || _music[id.Index] is not { } slot) return;
        _playing = slot;
        RL.SetMusicVolume(slot.Music, volume);
        RL.PlayMusicStream(slot.Music);
    }

    public void SetMusicVolume(float volume)
    {
        if (_playing is { } slot) RL.SetMusicVolume(slot.Music, volume);
    }

    public void StopMusic()
    {
        if (_playing is { } slot) RL.StopMusicStream(slot.Music);
        _playing = null;
    }

    public void Update()
    {
        if (_playing is { } slot) RL.UpdateMusicStream(slot.Music);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        StopMusic();
        foreach (var voices in _voices)
        {
            if (voices is null) continue;
            for (var i = voices.Length - 1; i >= 1; i--) RL.UnloadSoundAlias(voices[i]);
            RL.UnloadSound(voices[0]);
        }
        foreach (var slot in _music) slot?.Dispose();
        RL.CloseAudioDevice();
    }

    /// <summary>A music stream and the WAV image it reads from, which must outlive it.</summary>
    private sealed class MusicSlot : IDisposable
    {
        private byte* _data;

        private MusicSlot(byte* data, Music music)
        {
            _data = data;
            Music = music;
        }

        public Music Music { get; }

        public static MusicSlot? Load(byte[] wav, string name, EngineLog log)
        {
            var data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>(data, wav.Length));
            var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            var music = RL.LoadMusicStreamFromMemory(ext, data, wav.Length);
            if (!RL.IsMusicValid(music))
            {
                NativeMemory.Free(data);
                log.Write(AudioService.LogPrefix + $"the device refused music \"{name}\"; it stays silent");
                return null;
            }
            music.Looping = true;
            return new MusicSlot(data, music);
        }

        public void Dispose()
        {
            if (_data is null) return;
            RL.UnloadMusicStream(Music);
            NativeMemory.Free(_data);
            _data = null;
        }
    }

    /// <summary>
    /// ALSA writes every failed probe straight to stderr; while the device is searched for, its error
    /// handler is a no-op, and afterwards its default again. Where there is no ALSA this does nothing.
    /// </summary>
    private readonly struct AlsaQuiet : IDisposable
    {
        private readonly delegate* unmanaged[Cdecl]<nint, void> _setHandler;

        private AlsaQuiet(delegate* unmanaged[Cdecl]<nint, void> setHandler) => _setHandler = setHandler;

        public static AlsaQuiet Begin()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)
                || !NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var export))
            {
                return default;
            }
            var setHandler = (delegate* unmanaged[Cdecl]<nint, void>)export;
            setHandler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
            return new AlsaQuiet(setHandler);
        }

        public void Dispose()
        {
            if (_setHandler != null) _setHandler(0);
        }

        // The handler is variadic in C; the extra arguments are the caller's to clean up and are never read.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
        private static void Ignore(nint file, int line, nint function, int error, nint format) { }
    }
}
