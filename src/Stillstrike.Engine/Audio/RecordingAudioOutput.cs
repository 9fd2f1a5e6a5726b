using System.Text;

namespace Stillstrike.Engine.Audio;

/// <summary>
/// Plays nothing and remembers what would have played: the last <see cref="Capacity"/> voices in order, a
/// count per sound over the whole run, and the music. The output of headless runs, of tests, and of a
/// window without an audio device. Recording allocates nothing once its sounds are loaded.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public const int Capacity = 1024;

    private readonly VoicePlay[] _recent = new VoicePlay[Capacity];
    private int _next;
    private int _recorded;
    private int[] _counts = new int[32];
    private string[] _names = new string[32];
    private int _loaded;

    /// <summary>Every voice started since the start or the last <see cref="Clear"/>.</summary>
    public int TotalPlayed { get; private set; }

    public SoundId Music { get; private set; }

    public float MusicVolume { get; private set; }

    /// <summary>The recorded voices, oldest first (at most <see cref="Capacity"/>).</summary>
    public IReadOnlyList<VoicePlay> Played
    {
        get
        {
            var list = new List<VoicePlay>(_recorded);
            var start = _recorded < Capacity ? 0 : _next;
            for (var i = 0; i < _recorded; i++) list.Add(_recent[(start + i) % Capacity]);
            return list;
        }
    }

    /// <summary>The names of the recorded voices, oldest first.</summary>
    public IReadOnlyList<string> PlayedNames => Played.Select(p => p.Name).ToList();

    /// <summary>How many times the named sound started since the start or the last <see cref="Clear"/>.</summary>
    public int CountOf(string name)
    {
        for (var i = 0; i < _loaded; i++)
        {
            if (_names[i] == name) return _counts[i];
        }
        return 0;
    }

    public void Load(SoundId id, SoundClip clip)
    {
        if (id.Index >= _counts.Length)
        {
            Array.Resize(ref _counts, Math.Max(_counts.Length * 2, id.Index + 1));
            Array.Resize(ref _names, _counts.Length);
        }
        _names[id.Index] = clip.Name;
        _loaded = Math.Max(_loaded, id.Index + 1);
    }

    public void PlayVoice(in VoicePlay play)
    {
        _recent[_next] = play;
        _next = (_next + 1) % Capacity;
        if (_recorded < Capacity) _recorded++;
        if (play.Sound.Index < _counts.Length) _counts[play.Sound.Index]++;
        TotalPlayed++;
    }

    public void PlayMusic(SoundId id, float volume)
    {
        Music = id;
        MusicVolume = volume;
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void StopMusic()
    {
        Music = SoundId.None;
        MusicVolume = 0f;
    }

    public void Update() { }

    public void Clear()
    {
        _next = 0;
        _recorded = 0;
        TotalPlayed = 0;
        Array.Clear(_counts);
    }

    /// <summary>One line: each sound that played and how often, in registration order.</summary>
    public string Summary()
    {
        var text = new StringBuilder();
        for (var i = 0; i < _loaded; i++)
        {
            if (_counts[i] == 0) continue;
            if (text.Length > 0) text.Append(", ");
            text.Append(_names[i]).Append(" x").Append(_counts[i]);
        }
        return text.Length == 0 ? "nothing" : text.ToString();
    }
}
