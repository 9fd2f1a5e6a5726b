using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Haptics;

/// <summary>The fixed set of feedback patterns a device can play.</summary>
public enum HapticPreset
{
    Selection,
    Light,
    Medium,
    Heavy,
    Success,
    Warning,
    Failure,
}

/// <summary>Plays haptic feedback; the desktop backend maps it to gamepad rumble.</summary>
public interface IHapticsPlayer
{
    void Play(HapticPreset preset);

    /// <summary>A plain vibration of the device's default length.</summary>
    void Vibrate();
}

/// <summary>
/// Remembers what was played; the headless default, and what tests read. Only the latest
/// <see cref="Capacity"/> entries are kept, so a long headless run does not grow.
/// </summary>
public sealed class RecordingHaptics : IHapticsPlayer
{
    public const int DefaultCapacity = 256;

    private static readonly string[] PresetNames = Enum.GetNames<HapticPreset>();

    private readonly Ring _played;

    public RecordingHaptics(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _played = new Ring(capacity);
    }

    public int Capacity => _played.Capacity;

    /// <summary>The latest played preset names, or "Vibrate", oldest first.</summary>
    public IReadOnlyList<string> Played => _played;

    /// <summary>Everything played since the start or the last <see cref="Clear"/>, kept or not.</summary>
    public long TotalPlayed { get; private set; }

    public void Play(HapticPreset preset) => Add(PresetNames[(int)preset]);

    public void Vibrate() => Add("Vibrate");

    public void Clear()
    {
        _played.Clear();
        TotalPlayed = 0;
    }

    private void Add(string name)
    {
        _played.Add(name);
        TotalPlayed++;
    }

    private sealed class Ring(int capacity) : IReadOnlyList<string>
    {
        private readonly string[] _items = new string[capacity];
        private int _start;

        public int Capacity => _items.Length;

        public int Count { get; private set; }

        public string this[int index] =>
            (uint)index < (uint)Count ? _items[(_start + index) % _items.Length] : throw new ArgumentOutOfRangeException(nameof(index));

        public void Add(string item)
        {
            if (Count < _items.Length)
            {
                _items[(_start + Count++) % _items.Length] = item;
                return;
            }
            _items[_start] = item; // overwrite the oldest
            _start = (_start + 1) % _items.Length;
        }

        public void Clear()
        {
            System.Array.Clear(_items);
            _start = 0;
            Count = 0;
        }

        public IEnumerator<string> GetEnumerator()
        {
            for (var i = 0; i < Count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>Where the game finds the host's haptics player.</summary>
public static class HapticsService
{
    /// <summary>The host's player: whatever the backend installed, else a recorder.</summary>
    public static IHapticsPlayer Of(GameHost host) => host.GetService<IHapticsPlayer>(_ => new RecordingHaptics());

    public static void Install(GameHost host, IHapticsPlayer player) => host.SetService(player);
}
