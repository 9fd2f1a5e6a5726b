using System.Globalization;
using Stillstrike.Engine.Services;
using Stillstrike.Engine.Timing;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Analytics;

/// <summary>
/// Reports "level_start" and "level_finish" to the event-reporting service. Every sector counts as
/// one analytics level: the reported number is the sector number plus the sectors won before.
/// </summary>
public sealed class LevelReportCustomEvents : AnalyticUnit
{
    public const string LevelStartEvent = "level_start";
    public const string LevelFinishEvent = "level_finish";

    public SaveData _save = null!;
    public LevelProvider _levelProvider = null!;

    /// <summary>The service; the host's client when the scene sets none.</summary>
    public IEventReporter? _client;

    private GameStopwatch? _stopwatch;

    private IEventReporter Client => _client ??= AnalyticsClients.Events(Host);

    public override void Initialize(int chapter, int lvl) => _stopwatch = new GameStopwatch(Host.Time.Clock);

    public override void OnPrepare(int chapter, int lvl) { }

    public override void OnGameStart(int chapter, int lvl)
    {
        Stopwatch.Start();
        var parameters = CommonParameters(lvl, randomAfterShuffles: 1);
        Client.Report(LevelStartEvent, parameters);
        Client.SendBufferNow();
    }

    public override void OnGameFail(int chapter, int lvl) => Finish(lvl, "lose", randomAfterShuffles: 1, CurrentSectorProgress());

    public override void OnGameComplete(int chapter, int lvl) => Finish(lvl, "win", randomAfterShuffles: 0, 100);

    public override void ApplicationQuit(int chapter, int lvl) => Finish(lvl, "leave", randomAfterShuffles: 1, CurrentSectorProgress());

    // A moment reported before Initialize still measures from a stopped stopwatch.
    private GameStopwatch Stopwatch => _stopwatch ??= new GameStopwatch(Host.Time.Clock);

    private void Finish(int lvl, string result, int randomAfterShuffles, int progress)
    {
        var parameters = CommonParameters(lvl, randomAfterShuffles);
        parameters.Add(new("result", result));
        parameters.Add(new("time", TimeSpan.FromSeconds(Stopwatch.ElapsedSeconds).Seconds));
        parameters.Add(new("progress", progress));
        parameters.Add(new("continue", 0));
        Client.Report(LevelFinishEvent, parameters);
        Client.SendBufferNow();
        Stopwatch.Reset();
    }

    /// <summary>"level_random" is true once the shuffle count exceeds <paramref name="randomAfterShuffles"/>.</summary>
    private List<KeyValuePair<string, object>> CommonParameters(int lvl, int randomAfterShuffles)
    {
        var record = _save.saveDataWrapper;
        var number = lvl + record.CompletedSectors;
        return new List<KeyValuePair<string, object>>(12)
        {
            new("level_number", number),
            new("level_name", number.ToString("00", CultureInfo.InvariantCulture) + "_name"),
            new("level_count", record.PlayerGameCount),
            new("level_diff", "normal"),
            new("level_loop", record.ShuffleCount + 1),
            new("level_random", record.ShuffleCount > randomAfterShuffles),
            new("level_type", "normal"),
            new("game_mode", "classic"),
        };
    }

    /// <summary>
    /// The current sector's progress in percent, halves to even. With every sector complete (a quit
    /// on the win screen) the level is done: 100; before any level is set up: 0.
    /// </summary>
    private int CurrentSectorProgress()
    {
        var sectors = _levelProvider.LevelSectorsProvider;
        if (sectors is null) return 0;
        var sector = sectors.CurrentSector;
        if (sector is null) return sectors.LevelSectorsCount > 0 ? 100 : 0;
        return (int)Math.Round(sector.GetSectorProgress() * 100.0, MidpointRounding.ToEven);
    }
}
