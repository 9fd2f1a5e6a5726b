using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.Tweening;

namespace Stillstrike.Bench;

/// <summary>Running tweens must allocate nothing per frame; finished ones are reused from the pool.</summary>
public static class TweenBench
{
    public static void Run()
    {
        RunSteady();
        RunChurn();
    }

    // 500 endless tweens of every kind: positions, axes, rotations, scales, floats, colours, physics steps.
    private static void RunSteady()
    {
        var test = new TestHost();
        var host = test.Host;
        var tweens = TweenSystem.Of(host);
        var floats = new float[100];
        var colors = new Color[100];
        for (var i = 0; i < 100; i++)
        {
            var t = host.CreateObject("m" + i).Transform;
            t.TweenMove(new Vector3(i, 1, 2), 1f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
            t.TweenScaleY(2f, 0.7f).SetEase(Ease.OutElastic).SetLoops(-1, LoopType.Restart);
            t.TweenLookAt(new Vector3(-i, 0, 5), 0.9f, yAxisOnly: i % 2 == 0).SetLoops(-1, LoopType.Yoyo).SetUpdate(TweenUpdate.Unscaled);
            var index = i;
            tweens.To(() => floats[index], v => floats[index] = v, 10f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetUpdate(TweenUpdate.Physics);
            tweens.To(() => colors[index], c => colors[index] = c, Color.Red, 0.8f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        }
        var r = Measure.Frames(() => test.Step());
        Measure.Report($"{tweens.ActiveCount} running tweens", r);
        if (tweens.ActiveCount != 500) throw new InvalidOperationException("Tweens ended that should loop for ever.");
    }

    // 500 short tweens, each replaced by a new one as it completes: the pool keeps this free of garbage.
    private static void RunChurn()
    {
        var test = new TestHost();
        var host = test.Host;
        var tweens = TweenSystem.Of(host);
        var transforms = new Transform[500];
        var running = new Tween[500];
        for (var i = 0; i < transforms.Length; i++)
        {
            transforms[i] = host.CreateObject("c" + i).Transform;
            running[i] = tweens.Move(transforms[i], new Vector3(1, 0, 0), 0.05f + (i % 10) * 0.01f);
        }
        var frame = 0;
        var r = Measure.Frames(() =>
        {
            frame++;
            // Restart the tweens that have ended, on alternate axes so the values keep changing.
            for (var i = 0; i < transforms.Length; i++)
            {
                if (!running[i].IsActive) running[i] = transforms[i].TweenMoveX((frame & 1) == 0 ? 0f : 1f, 0.05f + (i % 10) * 0.01f);
            }
            test.Step();
        }, warmup: 300, frames: 1200);
        Measure.Report("500 tweens restarted as they finish", r);
    }
}
