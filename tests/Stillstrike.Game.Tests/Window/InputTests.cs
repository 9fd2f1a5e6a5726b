using System.Numerics;
using Stillstrike.Engine.Raylib;

namespace Stillstrike.Game.Tests.Window;

public class InputTests
{
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)] // inside the dead zone
    [InlineData(0f, 1f, 0f, 1f)] // full deflection stays full
    [InlineData(0.575f, 0f, 0.5f, 0f)] // half way between the dead zone and the rim
    [InlineData(-0.6f, -0.8f, -0.6f, -0.8f)] // on the rim, direction kept
    public void Gamepad_stick_dead_zone_is_radial_and_rescaled(float x, float y, float ex, float ey)
    {
        var v = RaylibInput.ApplyDeadZone(new Vector2(x, y));
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }
}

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
        foreach (var focused in new[] { false, false, true, true, false, true })
        {
            watch.Update(focused, test.Host);
            test.Step();
        }
        // Opening unfocused pauses nothing, so gaining focus then resumes nothing; later changes do.
        Assert.Equal(new[] { true, false }, probe.Seen);
    }
}
