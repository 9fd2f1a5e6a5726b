/*
 * Starts 100 detached loops on a test host, then measures the steps that resume them.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Bench;

/// <summary>A loop that awaits one frame must allocate nothing per iteration once running.</summary>
public static class RoutineBench
{
    public static void Run()
    {
        var test = new TestHost();
        var host = test.Host;
        var iterations = 0;
        for (var i = 0; i < 100; i++) host.Routines.RunDetached(Loop(host, () => iterations++));
        var r = Measure.Frames(() => test.Step());
        Measure.Report("100 routines awaiting one frame each", r);
        if (iterations == 0) throw new InvalidOperationException("The routines never ran.");
    }

    /// <summary>
    /// Has no exit, so the loops last through the warm-up and all repeats; tick runs only after the
    /// awaited frame has come.
    /// </summary>
    private static async Task Loop(GameHost host, Action tick)
    {
        while (true)
        {
            await host.Routines.NextFrame();
            tick();
        }
    }
}
