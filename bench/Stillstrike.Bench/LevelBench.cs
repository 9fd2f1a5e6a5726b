/*
 * Installs the game in a seeded test host, steps it until a game state exists, then measures
 * single steps while the joystick direction turns.
 */
using System.Numerics;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Testing;
using Stillstrike.Game;

namespace Stillstrike.Bench;

/// <summary>Frames of the first real level after boot, the player moving: the foundation's steady-state cost.</summary>
public static class LevelBench
{
    public static void Run()
    {
        var test = new TestHost(seed: 1);
        StillstrikeGame.Install(test.Host, new GameOptions());
        test.StepUntil(() => test.Host.FindFirstObjectByType<Stillstrike.Game.Flow.GameBehaviour>()?.CurrentState is not null, 120);
        var joystick = test.Host.FindFirstObjectByType<Joystick>()!;
        var frame = 0;
        Measure.Report("level 1, player running in circles", Measure.Frames(() =>
        {
            frame++;
            // At 0.01 radians a frame a circle takes about 628 frames, so a repeat of 6,000 makes
            // about nine and a half.
            joystick.ExternalDirection = new Vector2(MathF.Cos(frame * 0.01f), MathF.Sin(frame * 0.01f));
            test.Step();
        }));
    }
}
