using Stillstrike.Engine.Core;
using Stillstrike.Engine.Storage;
using Stillstrike.Engine.Timing;

namespace Stillstrike.Engine.Audio;

/// <summary>
/// The host's sounds and what plays them. Sounds are registered once and played by id: each play gets a
/// volume, a small pitch variation drawn from the service's own random stream, and one of the sound's
/// voices, so no sound stacks up beyond its <see cref="SoundClip.MaxVoices"/>. One music loop at a time,
/// a master mute, and switches for effects and music. Which output carries it out (a device, or the
/// recorder used headless and in tests) is the backend's choice.
/// </summary>
public sealed class AudioService
{
    /// <summary>A voice younger than this is never taken over; the newer play is dropped instead.</summary>
    public const double RetriggerSeconds = 0.03;

    private readonly GameTime _time;
    private readonly RandomSource _random;
    private readonly List<Entry> _entries = new();
    // Entry indices rather than ids: the framework's precompiled Dictionary<string, int> serves, where one over
    // SoundId would be compiled at start.
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private IAudioOutput _output;
    private float _musicVolume = 1f;
    private bool _muted;
    private bool _musicEnabled = true;

    // What the output plays: the current music, or the last one while it fades out; and its fade gain.
    private SoundId _outputMusic;
    private float _musicFade;
    private float _musicFadeTarget;
    private float _musicFadeSpeed;

    /// <param name="time">The clock voices are timed on (unscaled).</param>
    /// <param name="seed">Seeds the pitch variation, so a seeded run plays the same pitches every time.</param>
    /// <param name="output">Where sounds go; a recorder when null.</param>
    public AudioService(GameTime time, int seed, IAudioOutput? output = null)
    {
        _time = time;
        // Its own stream: whether sounds play must not change the numbers the game draws.
        _random = new RandomSource(unchecked(seed * 31 + 17));
        _output = output ?? new RecordingAudioOutput();
    }

    /// <summary>The host's audio; made on first use with a recorder as its output, fed once per frame.</summary>
    public static AudioService Of(GameHost host) => host.GetService(static h =>
    {
        var service = new AudioService(h.Time, h.Random.Seed);
        h.AddSystem(FramePhase.AfterLateUpdate, service.Update);
        return service;
    });

    /// <summary>
    /// Puts a device output in place of the recorder. When the device cannot be opened (<paramref name="open"/>
    /// returns null or throws) one line is logged and the host stays silent; nothing is thrown.
    /// </summary>
    public static bool InstallDevice(GameHost host, Func<IAudioOutput?> open)
    {
        IAudioOutput? output;
        string reason;
        try
        {
            output = open();
            reason = "no audio device";
        }
        catch (Exception ex)
        {
            output = null;
            reason = "the audio device failed to open (" + EngineLog.OneLine(ex) + ")";
        }
        if (output is null)
        {
            host.Log.Write(LogPrefix + reason + "; the game runs silent");
            return false;
        }
        Of(host).Output = output;
        return true;
    }

    /// <summary>Start of the audio's log lines.</summary>
    public const string LogPrefix = "[AUDIO] ";

    /// <summary>Where the sounds go. A new output gets every registered sound and takes over the music.</summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _output)) return;
            if (_outputMusic.IsValid) _output.StopMusic();
            _output = value;
            for (var i = 0; i < _entries.Count; i++) value.Load(new SoundId(i), _entries[i].Clip);
            if (_outputMusic.IsValid) value.PlayMusic(_outputMusic, AudibleMusicVolume);
        }
    }

    public int Count => _entries.Count;

    /// <summary>The music asked for last and not stopped since; it plays silently while muted or switched off.</summary>
    public SoundId CurrentMusic { get; private set; }

    /// <summary>Seconds music takes to rise when it starts and to fall when it stops, unless told otherwise.</summary>
    public const float DefaultMusicFade = 0.8f;

    /// <summary>Mutes everything: no effect starts and the music falls silent (it keeps its place).</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            _output.SetMusicVolume(AudibleMusicVolume);
        }
    }

    /// <summary>The effects switch; off, plays are ignored.</summary>
    public bool EffectsEnabled { get; set; } = true;

    /// <summary>The music switch; off, the music falls silent.</summary>
    public bool MusicEnabled
    {
        get => _musicEnabled;
        set
        {
            _musicEnabled = value;
            _output.SetMusicVolume(AudibleMusicVolume);
        }
    }

    /// <summary>Gain of every effect, 0..1.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Gain of the music, 0..1.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = Math.Clamp(value, 0f, 1f);
            _output.SetMusicVolume(AudibleMusicVolume);
        }
    }

    private float AudibleMusicVolume
    {
        get
        {
            if (_muted || !_musicEnabled) return 0f;
            var clip = ClipOf(_outputMusic, orNull: true);
            return clip is null ? 0f : _musicVolume * clip.Volume * _musicFade;
        }
    }

    /// <summary>Adds a sound; names are unique.</summary>
    public SoundId Register(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_byName.ContainsKey(clip.Name)) throw new ArgumentException($"A sound named \"{clip.Name}\" is already registered.", nameof(clip));
        if (clip.MaxVoices < 1) throw new ArgumentException($"Sound \"{clip.Name}\" needs at least one voice.", nameof(clip));
        var id = new SoundId(_entries.Count);
        _entries.Add(new Entry(clip));
        _byName.Add(clip.Name, id.Index);
        _output.Load(id, clip);
        return id;
    }

    /// <summary>The sound registered under <paramref name="name"/>, or <see cref="SoundId.None"/>.</summary>
    public SoundId Find(string name) => _byName.TryGetValue(name, out var index) ? new SoundId(index) : SoundId.None;

    public SoundClip ClipOf(SoundId id) => ClipOf(id, orNull: false)!;

    private SoundClip? ClipOf(SoundId id, bool orNull)
    {
        if (id.IsValid && id.Index < _entries.Count) return _entries[id.Index].Clip;
        return orNull ? null : throw new ArgumentException($"No sound is registered as {id}.", nameof(id));
    }

    /// <summary>
    /// Plays a sound once at <paramref name="volume"/> (times its own and the effects gain). Takes a free
    /// voice, else the oldest one unless that has only just started. False when nothing started: muted,
    /// effects off, or every voice started a moment ago.
    /// </summary>
    public bool Play(SoundId id, float volume = 1f)
    {
        var entry = _entries[CheckedIndex(id)];
        if (_muted || !EffectsEnabled || volume <= 0f) return false;
        var clip = entry.Clip;
        if (clip.Loop) throw new InvalidOperationException($"\"{clip.Name}\" is a music loop; start it with PlayMusic.");
        var now = _time.UnscaledTime;
        var voice = entry.PickVoice(now);
        if (voice < 0) return false;
        var pitch = clip.PitchVariation > 0f ? 1f + _random.Range(-clip.PitchVariation, clip.PitchVariation) : 1f;
        entry.Starts[voice] = now;
        entry.Ends[voice] = now + clip.DurationSeconds / pitch;
        _output.PlayVoice(new VoicePlay(id, clip.Name, voice, Math.Clamp(volume * clip.Volume * EffectsVolume, 0f, 1f), pitch, now));
        return true;
    }

    /// <summary>Voices of the sound still sounding now.</summary>
    public int ActiveVoices(SoundId id)
    {
        var entry = _entries[CheckedIndex(id)];
        var now = _time.UnscaledTime;
        var n = 0;
        for (var i = 0; i < entry.Ends.Length; i++)
        {
            if (entry.Ends[i] > now) n++;
        }
        return n;
    }

    /// <summary>
    /// Starts a loop as the music, rising from silence over <paramref name="fadeSeconds"/> (a loop does not begin
    /// at a zero crossing; a sudden start would click). Asking for the music already playing changes nothing;
    /// asking for it while it fades out brings it back up where it is.
    /// </summary>
    public void PlayMusic(SoundId id, float fadeSeconds = DefaultMusicFade)
    {
        var clip = _entries[CheckedIndex(id)].Clip;
        if (!clip.Loop) throw new InvalidOperationException($"\"{clip.Name}\" is not a loop; play it with Play.");
        CurrentMusic = id;
        if (_outputMusic != id)
        {
            if (_outputMusic.IsValid) _output.StopMusic();
            _outputMusic = id;
            _musicFade = 0f;
            _output.PlayMusic(id, AudibleMusicVolume);
        }
        FadeMusicTo(1f, fadeSeconds);
    }

    /// <summary>Stops the music, falling to silence over <paramref name="fadeSeconds"/> first (0 stops it at once).</summary>
    public void StopMusic(float fadeSeconds = DefaultMusicFade)
    {
        if (!CurrentMusic.IsValid) return;
        CurrentMusic = SoundId.None;
        FadeMusicTo(0f, fadeSeconds);
    }

    /// <summary>Once per frame: moves a music fade on (unscaled time) and lets the output feed its streams.</summary>
    public void Update()
    {
        if (_outputMusic.IsValid && _musicFade != _musicFadeTarget)
        {
            var step = _musicFadeSpeed * _time.UnscaledDeltaTime;
            _musicFade = _musicFadeTarget > _musicFade ? MathF.Min(_musicFadeTarget, _musicFade + step) : MathF.Max(_musicFadeTarget, _musicFade - step);
            _output.SetMusicVolume(AudibleMusicVolume);
            if (_musicFade <= 0f && _musicFadeTarget <= 0f) EndMusic();
        }
        _output.Update();
    }

    private void FadeMusicTo(float target, float seconds)
    {
        _musicFadeTarget = target;
        if (seconds > 0f)
        {
            _musicFadeSpeed = 1f / seconds;
            return;
        }
        _musicFade = target;
        _output.SetMusicVolume(AudibleMusicVolume);
        if (target <= 0f) EndMusic();
    }

    private void EndMusic()
    {
        if (!_outputMusic.IsValid) return;
        _outputMusic = SoundId.None;
        _output.StopMusic();
    }

    private int CheckedIndex(SoundId id) =>
        id.IsValid && id.Index < _entries.Count ? id.Index : throw new ArgumentException($"No sound is registered as {id}.", nameof(id));

    private sealed class Entry(SoundClip clip)
    {
        public readonly SoundClip Clip = clip;
        public readonly double[] Starts = Filled(clip.MaxVoices, double.NegativeInfinity);
        public readonly double[] Ends = Filled(clip.MaxVoices, double.NegativeInfinity);

        public int PickVoice(double now)
        {
            var oldest = 0;
            for (var i = 0; i < Ends.Length; i++)
            {
                if (Ends[i] <= now) return i;
                if (Starts[i] < Starts[oldest]) oldest = i;
            }
            return now - Starts[oldest] >= RetriggerSeconds ? oldest : -1;
        }

        private static double[] Filled(int n, double value)
        {
            var a = new double[n];
            Array.Fill(a, value);
            return a;
        }
    }
}
