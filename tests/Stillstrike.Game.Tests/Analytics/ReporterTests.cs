/*
 * Checks what the level, design and attribution reporters send to their clients, using recorders
 * in place of the real services. The constructor wires one save, a LevelProvider and a
 * LevelReportCustomEvents to the same recorder, and xUnit builds a new instance per test, so no
 * state leaks between tests. A test sets save fields or advances the clock, calls moments such as
 * OnGameStart, then reads the last event or the whole call list.
 */
using Stillstrike.Engine.Services;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Analytics;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Analytics;

internal sealed class RecordingEvents : IEventReporter
{
    public readonly List<(string Name, KeyValuePair<string, object>[] Parameters)> Events = new();
    /// <summary>
    /// Reports and sends share one list, so a test can see that a send follows its report.
    /// </summary>
    public readonly List<string> Calls = new();

    public void Report(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        // The parameters are copied, so a caller that reuses its list later cannot change an event
        // already recorded.
        Events.Add((name, parameters.ToArray()));
        Calls.Add("report " + name);
    }

    public void SendBufferNow() => Calls.Add("send");

    public KeyValuePair<string, object>[] Last => Events[^1].Parameters;

    /// <summary>
    /// Single throws when the key is missing or appears twice, so a lookup also proves that the key
    /// is unique in the event.
    /// </summary>
    public object Value(string key) => Last.Single(p => p.Key == key).Value;
}

internal sealed class RecordingDesign : IDesignEventRecorder
{
    public readonly List<string> Calls = new();
    public void Initialize() => Calls.Add("init");
    public void Record(string eventId) => Calls.Add(eventId);
}

public class ReporterTests
{
    private readonly TestHost _test = new();
    private readonly SaveData _save;
    private readonly LevelProvider _levelProvider;
    private readonly RecordingEvents _events = new();
    private readonly LevelReportCustomEvents _level;

    public ReporterTests()
    {
        _save = TestLevel.NewSave(_test);
        _levelProvider = _test.Host.CreateObject("LevelProvider").AddComponent<LevelProvider>(p => p._saveData = _save);
        _level = _test.Host.CreateObject("LevelReport").AddComponent<LevelReportCustomEvents>(u =>
        {
            u._save = _save;
            u._levelProvider = _levelProvider;
            u._client = _events;
        });
    }

    [Fact]
    public void Level_start_carries_the_common_parameters_in_order_then_sends()
    {
        var r = _save.saveDataWrapper;
        r.CompletedSectors = 5;
        r.PlayerGameCount = 9;
        r.ShuffleCount = 0;
        _level.Initialize(4, 0);
        _level.OnGameStart(4, 2);

        Assert.Equal(new[] { "report level_start", "send" }, _events.Calls);
        // With 5 completed sectors and lvl 2 the level number is 5 + 2 = 7. The count 9 is
        // PlayerGameCount, and the loop is ShuffleCount + 1 = 1. The array comparison also fixes
        // the order of the parameters.
        Assert.Equal(new KeyValuePair<string, object>[]
        {
            new("level_number", 7), new("level_name", "07_name"), new("level_count", 9), new("level_diff", "normal"),
            new("level_loop", 1), new("level_random", false), new("level_type", "normal"), new("game_mode", "classic"),
        }, _events.Last);
    }

    [Theory]
    [InlineData(1, 0, "01_name")]
    [InlineData(2, 5, "07_name")]
    [InlineData(3, 120, "123_name")]
    public void Level_name_is_zero_filled_to_two_digits(int lvl, int completed, string expected)
    {
        _save.saveDataWrapper.CompletedSectors = completed;
        _level.OnGameStart(1, lvl);
        Assert.Equal(expected, _events.Value("level_name"));
        Assert.Equal(lvl + completed, _events.Value("level_number"));
    }

    [Fact]
    public void Finish_events_add_result_time_progress_and_continue_after_the_common_ones()
    {
        _level.Initialize(1, 0);
        _level.OnGameStart(1, 1);
        // 125.4 seconds are 2 minutes and 5.4 seconds, and the expected time below is 5: the whole
        // seconds past the last full minute.
        _test.Clock.Advance(125.4);
        _level.OnGameComplete(1, 1);

        var keys = _events.Last.Select(p => p.Key).ToArray();
        Assert.Equal(new[] { "level_number", "level_name", "level_count", "level_diff", "level_loop", "level_random",
            "level_type", "game_mode", "result", "time", "progress", "continue" }, keys);
        Assert.Equal("win", _events.Value("result"));
        Assert.Equal(5, _events.Value("time"));
        Assert.Equal(100, _events.Value("progress"));
        Assert.Equal(0, _events.Value("continue"));
        Assert.Equal(new[] { "report level_start", "send", "report level_finish", "send" }, _events.Calls);
    }

    [Fact]
    public void The_stopwatch_runs_from_a_start_to_the_next_finish_and_is_reset_by_it()
    {
        _level.Initialize(1, 0);
        // These 30 seconds pass before any start and must not be counted.
        _test.Clock.Advance(30);
        _level.OnGameStart(1, 1);
        _test.Clock.Advance(10);
        // A second start without a finish neither resets nor restarts the stopwatch, so the
        // failure reports 10 + 5 = 15.
        _level.OnGameStart(1, 1);
        _test.Clock.Advance(5);
        _level.OnGameFail(1, 1);
        Assert.Equal(15, _events.Value("time"));
        // The finish has stopped and cleared the stopwatch, so these 20 seconds are lost and the
        // quit reports only the 3 after the new start.
        _test.Clock.Advance(20);
        _level.OnGameStart(1, 2);
        _test.Clock.Advance(3);
        _level.ApplicationQuit(1, 2);
        Assert.Equal(3, _events.Value("time"));
        Assert.Equal("leave", _events.Value("result"));
    }

    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, false, true, false)]
    [InlineData(2, true, true, true)]
    public void Level_random_counts_one_shuffle_less_for_a_win(int shuffles, bool atStart, bool atWin, bool atFail)
    {
        // A start or a failure counts as random from 2 shuffles on, a win already from 1. The row
        // with 1 shuffle is the one that tells the two limits apart.
        _save.saveDataWrapper.ShuffleCount = shuffles;
        _level.OnGameStart(1, 1);
        Assert.Equal(atStart, _events.Value("level_random"));
        _level.OnGameComplete(1, 1);
        Assert.Equal(atWin, _events.Value("level_random"));
        _level.OnGameFail(1, 1);
        Assert.Equal(atFail, _events.Value("level_random"));
        Assert.Equal(shuffles + 1, _events.Value("level_loop"));
    }

    [Fact]
    public void Progress_of_a_failure_is_the_current_sector_in_percent()
    {
        var sectors = TestLevel.Build(_test.Host, new[] { 2, 1 });
        _levelProvider.Setup();
        var sector = sectors.CurrentSector!;
        // One of the sector's two enemies dies and the other is damaged, which gives 75 percent.
        // The second sector's enemy does not enter the sum, or the result would be lower.
        TestLevel.Kill(sector.LiveEnemies[0]);
        sector.LiveEnemies[0].Health.ApplyDamage(50f, null);

        _level.OnGameFail(1, 1);
        Assert.Equal(75, _events.Value("progress"));
        Assert.Equal("lose", _events.Value("result"));
    }

    [Fact]
    public void Progress_of_a_quit_without_a_current_sector_is_full_and_before_any_level_is_zero()
    {
        // Setup has not run yet, so there is no level to measure and the progress is 0.
        _level.ApplicationQuit(1, 1);
        Assert.Equal(0, _events.Value("progress"));

        var sectors = TestLevel.Build(_test.Host, new[] { 1 });
        _levelProvider.Setup();
        // With its only sector cleared the level has no current sector left, which must read as
        // 100 and not as the 0 of a missing level.
        TestLevel.KillAll(sectors.CurrentSector!);
        _level.ApplicationQuit(1, 2);
        Assert.Equal(100, _events.Value("progress"));
    }

    [Fact]
    public void Design_events_number_sectors_across_levels()
    {
        var design = new RecordingDesign();
        var unit = _test.Host.CreateObject("DesignReport").AddComponent<DesignReportCustomEvents>(u =>
        {
            u._save = _save;
            u._client = design;
        });
        _save.saveDataWrapper.CompletedSectors = 12;
        unit.Initialize(3, 0);
        unit.OnPrepare(3, 1);
        // Changing the count between moments shows that it is read anew and not kept from
        // Initialize.
        _save.saveDataWrapper.CompletedSectors = 5;
        unit.OnGameStart(4, 2);
        unit.OnGameFail(4, 2);
        unit.OnGameComplete(4, 3);
        unit.ApplicationQuit(4, 3);

        // Initialize and OnPrepare together give "init" and one gamestart event, whose 12 equals
        // the completed count. After the change, start and fail give 5 + 2 = 7, complete and leave
        // 5 + 3 = 8.
        Assert.Equal(new[]
        {
            "init", "gamestart:lvl_12:chapter_3", "start:lvl_7:chapter_4", "fail:lvl_7:chapter_4",
            "complete:lvl_8:chapter_4", "leave:lvl_8:chapter_4",
        }, design.Calls);
    }

    /// <summary>
    /// One object plays both the service and its client, so fetching the client and connecting land
    /// in one list and their order can be checked.
    /// </summary>
    private sealed class RecordingAttribution : IAttributionService, IAttributionClient
    {
        public readonly List<string> Calls = new();
        public IAttributionClient GetClient(string key)
        {
            Calls.Add("client " + key);
            return this;
        }
        public void Connect() => Calls.Add("connect");
    }

    [Fact]
    public void Attribution_connects_at_start_and_on_each_return_to_the_foreground()
    {
        var service = new RecordingAttribution();
        _test.Host.CreateObject("Attribution").AddComponent<AttributionAnalytics>(a =>
        {
            a.key = "k1";
            a._service = service;
        });
        _test.Step();
        Assert.Equal(new[] { "client k1", "connect" }, service.Calls);
        _test.Host.SetPaused(true);
        // Going to the background adds no call; the return below repeats the whole pair, so the
        // client is fetched again before it connects.
        Assert.Equal(2, service.Calls.Count);
        _test.Host.SetPaused(false);
        Assert.Equal(new[] { "client k1", "connect", "client k1", "connect" }, service.Calls);
    }
}
