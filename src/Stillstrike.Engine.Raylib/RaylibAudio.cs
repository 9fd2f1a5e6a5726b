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

    /// <summary>Opens the default audio device; null when there is none (nothing is left open then).</summary>
    public static RaylibAudio? TryOpen(EngineLog log)
    {
        RL.InitAudioDevice();
        if (RL.IsAudioDeviceReady()) return new RaylibAudio(log);
        RL.CloseAudioDevice();
        return null;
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
}
