using Stillstrike.Engine.Haptics;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Engine.Raylib;

/// <summary>Haptics as rumble of the first gamepad; without a gamepad nothing happens.</summary>
public sealed class GamepadHaptics : IHapticsPlayer
{
    /// <summary>Motor strengths (low-frequency left, high-frequency right, 0..1) and length of each preset.</summary>
    public static (float Left, float Right, float Seconds) PatternOf(HapticPreset preset) => preset switch
    {
        HapticPreset.Selection => (0.0f, 0.25f, 0.03f),
        HapticPreset.Light => (0.15f, 0.35f, 0.05f),
        HapticPreset.Medium => (0.4f, 0.55f, 0.08f),
        HapticPreset.Heavy => (0.8f, 0.8f, 0.12f),
        HapticPreset.Success => (0.3f, 0.6f, 0.15f),
        HapticPreset.Warning => (0.6f, 0.4f, 0.2f),
        HapticPreset.Failure => (0.9f, 0.6f, 0.3f),
        _ => throw new ArgumentOutOfRangeException(nameof(preset), preset, "Unknown haptic preset."),
    };

    /// <summary>Length of a plain vibration, as a phone's default buzz.</summary>
    public const float VibrateSeconds = 0.4f;

    public void Play(HapticPreset preset)
    {
        var (left, right, seconds) = PatternOf(preset);
        Rumble(left, right, seconds);
    }

    public void Vibrate() => Rumble(0.7f, 0.7f, VibrateSeconds);

    private static void Rumble(float left, float right, float seconds)
    {
        if (!RL.IsGamepadAvailable(0)) return;
        RL.SetGamepadVibration(0, left, right, seconds);
    }
}
