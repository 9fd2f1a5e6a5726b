/*
 * Feeds a scripted series of focus readings to a FocusWatch and records, through a probe component
 * on a TestHost, which pause and resume calls come out.
 */
using Stillstrike.Engine.Raylib;

namespace Stillstrike.Game.Tests.Window;

public class FocusWatchTests
{
    private sealed class PauseProbe : Stillstrike.Engine.Core.Component
    {
        public List<bool> Seen { get; } = new();

        protected override void OnApplicationPause(bool paused) => Seen.Add(paused);
    }

    [Fact]
    public void Focus_changes_reach_components_as_pause_and_resume_but_the_first_reading_does_not()
    {
        var test = new Stillstrike.Engine.Testing.TestHost();
        var probe = test.Host.CreateObject("probe").AddComponent<PauseProbe>();
        var watch = new FocusWatch();
        // Repeated values check that an unchanged reading stays silent; only the last two entries,
        // losing and regaining focus, reach the probe.
        foreach (var focused in new[] { false, false, true, true, false, true })
        {
            watch.Update(focused, test.Host);
            test.Step();
        }
        // Opening unfocused pauses nothing, so gaining focus then resumes nothing; later changes do.
        Assert.Equal(new[] { true, false }, probe.Seen);
    }
}
