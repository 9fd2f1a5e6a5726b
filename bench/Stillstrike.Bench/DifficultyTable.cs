using System.Globalization;
using Stillstrike.Engine.Testing;
using Stillstrike.Game;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Flow.States;
using Stillstrike.Game.Players;

namespace Stillstrike.Bench;

/// <summary>
/// How hard each level of the catalogue is for the pilot: every level is played headless from a fresh save, once
/// per seed, until it is won or lost (or runs out of time, which counts as lost). One row per level: its number
/// and name, the share of runs won, the mean game time from the start of play to the win, and the player's mean
/// health left at the win. Usage: <c>difficulty [--seeds N] [--parallel P] [--levels A-B]</c>.
/// </summary>
public static class DifficultyTable
{
    /// <summary>Game seconds a run may last before it counts as lost.</summary>
    public const int TimeLimitSeconds = 400;

    private const float FrameSeconds = 1f / 60f;

    private sealed record Outcome(bool Won, double Seconds, float Health, bool TimedOut);

    public static int Run(string[] args)
    {
        var seeds = 20;
        var parallel = Math.Max(1, Math.Min(4, Environment.ProcessorCount / 2));
        var first = 1;
        var last = StillstrikeGame.LevelSceneNames.Count;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--seeds" when int.TryParse(value, out var n) && n > 0:
                    seeds = n;
                    i++;
                    break;
                case "--parallel" when int.TryParse(value, out var p) && p > 0:
                    parallel = p;
                    i++;
                    break;
                case "--levels" when value is not null && ParseRange(value, out var a, out var b) && a >= 1 && b <= last && a <= b:
                    (first, last) = (a, b);
                    i++;
                    break;
                default:
                    Console.Error.WriteLine($"difficulty: cannot use \"{args[i]}\"; usage: difficulty [--seeds N] [--parallel P] [--levels A-B]");
                    return 2;
            }
        }

        Console.WriteLine($"Pilot, headless, fresh save per run, seeds 1 to {seeds}; a run longer than {TimeLimitSeconds} s of game time counts as lost.");
        Console.WriteLine("| level | name | won | mean time to win | health left at win | lost by time |");
        Console.WriteLine("| ---: | --- | ---: | ---: | ---: | ---: |");
        for (var level = first; level <= last; level++)
        {
            var outcomes = new Outcome[seeds];
            var l = level;
            Parallel.For(0, seeds, new ParallelOptions { MaxDegreeOfParallelism = parallel }, s => outcomes[s] = PlayOnce(l, s + 1));
            var wins = outcomes.Where(o => o.Won).ToList();
            var time = wins.Count > 0 ? $"{wins.Average(o => o.Seconds):0.0} s" : "-";
            var health = wins.Count > 0 ? $"{wins.Average(o => o.Health) * 100:0} %" : "-";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {level} | {LevelName(level)} | {100.0 * wins.Count / seeds:0} % | {time} | {health} | {outcomes.Count(o => o.TimedOut)} |"));
        }
        return 0;
    }

    private static bool ParseRange(string text, out int a, out int b)
    {
        var parts = text.Split('-');
        a = b = 0;
        return parts.Length switch
        {
            1 => int.TryParse(parts[0], out a) && int.TryParse(parts[0], out b),
            2 => int.TryParse(parts[0], out a) && int.TryParse(parts[1], out b),
            _ => false,
        };
    }

    private static string LevelName(int level)
    {
        var path = StillstrikeGame.LevelPath(StillstrikeGame.LevelSceneNames[level - 1]);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
    }

    /// <summary>One level from a fresh save, started on its own as a designer would, played by the pilot to its first result.</summary>
    private static Outcome PlayOnce(int level, int seed)
    {
        var folder = Path.Combine(Path.GetTempPath(), "stillstrike-difficulty", Guid.NewGuid().ToString("N"));
        try
        {
            var test = new TestHost(seed, folder, FrameSeconds, rethrowFailures: false);
            StillstrikeGame.Install(test.Host, new GameOptions(StartScene: level, Autoplay: true));
            GameBehaviour? driver = null;
            PlayerProvider? players = null;
            var playFrom = -1;
            var limit = (int)(TimeLimitSeconds / FrameSeconds);
            for (var frame = 0; frame < limit + 3600; frame++)
            {
                test.Step();
                driver ??= test.Host.FindFirstObjectByType<GameBehaviour>();
                var state = driver?.CurrentState;
                if (playFrom < 0)
                {
                    if (state is Stillstrike.Game.Flow.States.Game) playFrom = frame;
                    continue;
                }
                var seconds = (frame - playFrom) * FrameSeconds;
                if (state is Win)
                {
                    players ??= test.Host.FindFirstObjectByType<PlayerProvider>();
                    var player = players?.Player;
                    return new Outcome(true, seconds, player is null ? 0f : player.Health.HealthPercent, false);
                }
                if (state is Lose) return new Outcome(false, seconds, 0f, false);
                if (frame - playFrom > limit) return new Outcome(false, seconds, 0f, true);
            }
            return new Outcome(false, TimeLimitSeconds, 0f, true);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
