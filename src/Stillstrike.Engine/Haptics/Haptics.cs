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

/// <summary>Remembers what was played; the headless default, and what tests read.</summary>
public sealed class RecordingHaptics : IHapticsPlayer
{
    private readonly List<string> _played = new();

    /// <summary>Each played preset's name, or "Vibrate", in order.</summary>
    public IReadOnlyList<string> Played => _played;

    public void Play(HapticPreset preset) => _played.Add(preset.ToString());

    public void Vibrate() => _played.Add("Vibrate");

    public void Clear() => _played.Clear();
}

/// <summary>Where the game finds the host's haptics player.</summary>
public static class HapticsService
{
    /// <summary>The host's player: whatever the backend installed, else a recorder.</summary>
    public static IHapticsPlayer Of(GameHost host) => host.GetService<IHapticsPlayer>(_ => new RecordingHaptics());

    public static void Install(GameHost host, IHapticsPlayer player) => host.SetService(player);
}
