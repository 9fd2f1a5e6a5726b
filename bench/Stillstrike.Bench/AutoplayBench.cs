using Stillstrike.Engine.Testing;
using Stillstrike.Game;
using Stillstrike.Game.Flow;

namespace Stillstrike.Bench;

/// <summary>
/// The game flow with the pilot in a sector of play: the pilot steering and standing, the level bar,
/// the driver. Measured between transitions, so the per-frame cost of the flow shows on its own.
/// </summary>
public static class AutoplayBench
{
    public static void Run()
    {
        var test = new TestHost(seed: 1);
        StillstrikeGame.Install(test.Host, new GameOptions(Autoplay: true));
        test.StepUntil(() => test.Host.FindFirstObjectByType<GameBehaviour>()?.CurrentState is Stillstrike.Game.Flow.States.Game, 600);
        test.Step(30);
        Measure.Report("autoplay, first sector of level 1", Measure.Frames(() => test.Step(), warmup: 120, frames: 300));
    }
}
