using System.Numerics;
using Stillstrike.Engine.Testing;
using Stillstrike.Game;
using Stillstrike.Game.Content.Scenes;
using Stillstrike.Game.Players;

namespace Stillstrike.Bench;

/// <summary>Frames of the first real level after boot, the player moving: the foundation's steady-state cost.</summary>
public static class LevelBench
{
    private sealed class Circling : IJoystick
    {
        public int Frame;
        public Vector2 Direction => new(MathF.Cos(Frame * 0.01f), MathF.Sin(Frame * 0.01f));
    }

    public static void Run()
    {
        var test = new TestHost(seed: 1);
        StillstrikeGame.Install(test.Host, new GameOptions());
        test.StepUntil(() => test.Host.FindFirstObjectByType<Stillstrike.Game.Flow.GameBehaviour>()?.CurrentState is not null, 120);
        var player = test.Host.FindFirstObjectByType<PlayerProvider>()!.Player!;
        var stick = new Circling();
        player.Movement!.Setup(stick);
        Measure.Report("level 1, player moving", Measure.Frames(() =>
        {
            stick.Frame++;
            test.Step();
        }));
    }
}
