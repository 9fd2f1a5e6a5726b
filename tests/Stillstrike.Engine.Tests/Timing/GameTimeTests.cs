/*
 * Checks that setting an unusable time scale or physics step throws and leaves the default in
 * place, 1 for the scale and 0.02 s for the step.
 */
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Timing;

public class GameTimeTests
{
    // An infinite scale or step would make the physics catch-up loop spin forever.
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Time_scale_refuses_what_no_frame_could_run(float scale)
    {
        var time = new TestHost().Host.Time;
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = scale);
        Assert.Equal(1f, time.TimeScale);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Physics_step_length_refuses_what_no_step_could_run(float step)
    {
        var time = new TestHost().Host.Time;
        Assert.Throws<ArgumentOutOfRangeException>(() => time.FixedDeltaTime = step);
        Assert.Equal(0.02f, time.FixedDeltaTime);
    }
}
