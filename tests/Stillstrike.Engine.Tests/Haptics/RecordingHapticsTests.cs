/*
 * Checks that the haptics recorder drops its oldest entries beyond its capacity while still
 * counting all calls.
 */
using Stillstrike.Engine.Haptics;

namespace Stillstrike.Engine.Tests.Haptics;

public class RecordingHapticsTests
{
    [Fact]
    public void A_long_run_keeps_only_the_latest_entries_in_order()
    {
        var haptics = new RecordingHaptics(capacity: 4);
        // The last four turns, 997 to 1000, record Vibrate, Heavy, Vibrate, Heavy, and the 993
        // before them count only in the total.
        for (var i = 0; i < 1001; i++)
        {
            if (i % 2 == 0) haptics.Play(HapticPreset.Heavy);
            else haptics.Vibrate();
        }
        Assert.Equal(new[] { "Vibrate", "Heavy", "Vibrate", "Heavy" }, haptics.Played);
        Assert.Equal(1001, haptics.TotalPlayed);
        haptics.Clear();
        haptics.Play(HapticPreset.Light);
        Assert.Equal(new[] { "Light" }, haptics.Played);
    }
}
