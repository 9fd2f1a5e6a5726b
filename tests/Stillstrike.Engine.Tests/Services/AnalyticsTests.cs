using System.Text.Json;
using Stillstrike.Engine.Services;
using Stillstrike.Engine.Storage;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Services;

public class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own host, disposed
    /// when the test ends.
    /// </summary>
    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    private DataStorage Storage => _test.Host.Storage;

    private string AnalyticsFile(string name) => Path.Combine(Storage.DataFolder, "analytics", name);

    /// <summary>
    /// Mixes int, string and bool values. The order matters, because the file test reads parameters
    /// by position.
    /// </summary>
    private static List<KeyValuePair<string, object>> LevelStart() => new()
    {
        new("level_number", 7),
        new("level_name", "07_name"),
        new("level_count", 3),
        new("level_diff", "normal"),
        new("level_random", false),
        new("game_mode", "classic"),
    };

    [Fact]
    public void The_event_file_holds_each_event_on_one_line_with_parameters_in_insertion_order()
    {
        var reporter = new FileEventReporter(Storage, _test.Host.Log);
        reporter.Report("level_start", LevelStart());
        reporter.Report("level_finish", new List<KeyValuePair<string, object>> { new("result", "win"), new("time", 5), new("continue", 0) });
        reporter.SendBufferNow();

        var lines = File.ReadAllLines(AnalyticsFile("events.jsonl"));
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("level_start", first.RootElement.GetProperty("event").GetString());
        // The value comes from the clock, so only its being a readable date is checked here.
        Assert.True(DateTimeOffset.TryParse(first.RootElement.GetProperty("time").GetString(), out _));
        var parameters = first.RootElement.GetProperty("params").EnumerateObject().ToList();
        Assert.Equal(new[] { "level_number", "level_name", "level_count", "level_diff", "level_random", "game_mode" }, parameters.Select(p => p.Name));
        Assert.Equal(7, parameters[0].Value.GetInt32());
        Assert.Equal("07_name", parameters[1].Value.GetString());
        // A bool has to arrive as a JSON false, not as text.
        Assert.Equal(JsonValueKind.False, parameters[4].Value.ValueKind);
        using var second = JsonDocument.Parse(lines[1]);
        // A parameter may be called "time" like the event's own field: it sits inside "params", so
        // the two don't collide.
        Assert.Equal(new[] { "result", "time", "continue" }, second.RootElement.GetProperty("params").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Events_wait_in_the_buffer_until_sent()
    {
        var reporter = new FileEventReporter(Storage, _test.Host.Log);
        reporter.Report("level_start", LevelStart());
        Assert.False(File.Exists(AnalyticsFile("events.jsonl")));
        Assert.Equal(1, reporter.BufferedCount);

        reporter.SendBufferNow();
        // The buffer is empty by now, so a second send must append nothing; a repeated event would
        // show as a second line.
        reporter.SendBufferNow();
        Assert.Single(File.ReadAllLines(AnalyticsFile("events.jsonl")));
        Assert.Equal(0, reporter.BufferedCount);
    }

    [Fact]
    public void Text_values_round_trip_through_the_file()
    {
        var reporter = new FileEventReporter(Storage, _test.Host.Log);
        // Holds quotes, a backslash, a letter outside ASCII, a line feed and a control character.
        // The line feed must be escaped, or the event would break over two lines and fail the
        // single-line check.
        const string awkward = "say \"hi\"\\ café\n\u0001";
        // Five billion doesn't fit in an int, so it shows that long values keep their full range.
        reporter.Report("note", new List<KeyValuePair<string, object>> { new("text", awkward), new("big", 5_000_000_000L) });
        reporter.SendBufferNow();
        var line = Assert.Single(File.ReadAllLines(AnalyticsFile("events.jsonl")));
        using var doc = JsonDocument.Parse(line);
        Assert.Equal(awkward, doc.RootElement.GetProperty("params").GetProperty("text").GetString());
        Assert.Equal(5_000_000_000L, doc.RootElement.GetProperty("params").GetProperty("big").GetInt64());
        // Parsing would also accept an escaped letter; this looks at the raw text to see that it
        // is written as itself.
        Assert.Contains("café", line);
    }

    /// <summary>
    /// Each row gives the event name, its keys and values in turn in one flat array, and a piece of
    /// the expected message. A missing key is named by its position counted from 1, as there is no
    /// name to show.
    /// </summary>
    public static TheoryData<string, object?[], string> BadEvents => new()
    {
        { "level_start", new object?[] { "time", 1.5 }, "\"time\" is Double" },
        { "level_start", new object?[] { "time", null }, "\"time\" is null" },
        { "level_start", new object?[] { "a", 1, "a", 2 }, "\"a\" is given twice" },
        { "level_start", new object?[] { "", 1 }, "parameter 1 has no key" },
        { " ", new object?[0], "needs a name" },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void Bad_events_are_refused_with_a_message_naming_the_fault(string name, object?[] flat, string message)
    {
        var parameters = new List<KeyValuePair<string, object>>();
        // Pairs up the flat array: "a", 1, "a", 2 becomes ("a", 1) and ("a", 2). Rows need an even
        // length, or the last read would run past the end.
        for (var i = 0; i < flat.Length; i += 2) parameters.Add(new((string)flat[i]!, flat[i + 1]!));
        var reporter = new FileEventReporter(Storage, _test.Host.Log);
        // The refusal comes from Report itself, not from a later send, so the caller at fault gets
        // the exception.
        var ex = Assert.Throws<ArgumentException>(() => reporter.Report(name, parameters));
        Assert.Contains(message, ex.Message);
        Assert.Equal(0, reporter.BufferedCount);
    }

    [Fact]
    public void Events_the_disk_refuses_stay_buffered_for_the_next_send()
    {
        // A file where the folder should be makes every append fail.
        Directory.CreateDirectory(Storage.DataFolder);
        var blocker = Path.Combine(Storage.DataFolder, "analytics");
        File.WriteAllText(blocker, "not a folder");
        var reporter = new FileEventReporter(Storage, _test.Host.Log);
        reporter.Report("level_start", LevelStart());
        // A failed write doesn't throw: it leaves a log line and keeps the event in the buffer.
        reporter.SendBufferNow();
        Assert.Equal(1, reporter.BufferedCount);
        Assert.Contains(_test.LogRecorder.Lines, l => l.StartsWith("[Analytics] could not write analytics/events.jsonl"));

        File.Delete(blocker);
        // Sends the same event again without a new Report, and it must arrive exactly once.
        reporter.SendBufferNow();
        Assert.Equal(0, reporter.BufferedCount);
        Assert.Single(File.ReadAllLines(AnalyticsFile("events.jsonl")));
    }

    [Fact]
    public void Design_events_are_written_once_initialised_and_dropped_with_a_line_before()
    {
        var recorder = new FileDesignEventRecorder(Storage, _test.Host.Log);
        // Recorded before Initialize, so it is dropped for good rather than held back: the ids
        // read below don't include it.
        recorder.Record("start:lvl_1:chapter_1");
        Assert.Contains(_test.LogRecorder.Lines, l => l.Contains("\"start:lvl_1:chapter_1\" dropped"));

        recorder.Initialize();
        recorder.Record("gamestart:lvl_12:chapter_3");
        recorder.Record("start:lvl_12:chapter_3");
        // No send is needed in between, as each Record has already reached the file.
        var ids = File.ReadAllLines(AnalyticsFile("design_events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("design_event").GetString());
        Assert.Equal(new[] { "gamestart:lvl_12:chapter_3", "start:lvl_12:chapter_3" }, ids);
    }

    [Fact]
    public void The_attribution_key_is_never_written_or_logged_in_the_clear()
    {
        const string key = "live-key-8f2a61c9";
        var service = new FileAttributionService(Storage, _test.Host.Log);
        var client = service.GetClient(key);
        client.Connect();
        // Connecting again is not merged with the first time; each call adds its own line.
        client.Connect();

        var text = File.ReadAllText(AnalyticsFile("attribution.jsonl"));
        Assert.DoesNotContain(key, text);
        Assert.DoesNotContain(key, client.ToString());
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        using var doc = JsonDocument.Parse(lines[0]);
        Assert.True(doc.RootElement.GetProperty("connect").GetBoolean());
        // The line carries a fixed prefix and eight lowercase hex digits in place of the key.
        Assert.Matches("^sha256:[0-9a-f]{8}$", doc.RootElement.GetProperty("key").GetString()!);
        // A different key must give a different value, so that lines can still be told apart by
        // key. This connect adds a third line, which the count above doesn't see because the text
        // was read before it.
        Assert.NotEqual(doc.RootElement.GetProperty("key").GetString(), JsonDocument.Parse(ConnectLine(service, "other")).RootElement.GetProperty("key").GetString());
        // Comes last so that it covers the log lines of all the connects above.
        Assert.All(_test.LogRecorder.Lines, l => Assert.DoesNotContain(key, l));
    }

    private string ConnectLine(FileAttributionService service, string key)
    {
        service.GetClient(key).Connect();
        // Lines are appended, so the last one belongs to the connect just made.
        return File.ReadAllLines(AnalyticsFile("attribution.jsonl")).Last();
    }

    [Fact]
    public void Connecting_without_a_key_says_so_and_writes_nothing()
    {
        // An empty key is no error for the caller: Connect logs the reason and returns without
        // creating the file.
        new FileAttributionService(Storage, _test.Host.Log).GetClient("").Connect();
        Assert.Contains("[Analytics] attribution connect skipped: no API key is set.", _test.LogRecorder.Lines);
        Assert.False(File.Exists(AnalyticsFile("attribution.jsonl")));
    }

    [Fact]
    public void The_host_hands_out_the_shipped_clients_unless_others_are_installed()
    {
        var host = _test.Host;
        Assert.IsType<FileEventReporter>(AnalyticsClients.Events(host));
        // The same reporter must come back each time, since it holds the buffer: the Report and
        // the Flush below fetch it separately.
        Assert.Same(AnalyticsClients.Events(host), AnalyticsClients.Events(host));
        Assert.IsType<FileDesignEventRecorder>(AnalyticsClients.DesignEvents(host));
        Assert.IsType<FileAttributionService>(AnalyticsClients.Attribution(host));

        AnalyticsClients.Events(host).Report("level_start", LevelStart());
        AnalyticsClients.Flush(host);
        Assert.True(File.Exists(AnalyticsFile("events.jsonl")));

        var fake = new RecordingEventReporter();
        // Replaces a reporter that has already been handed out, so installing is not limited to
        // the time before first use.
        AnalyticsClients.Install(host, fake);
        Assert.Same(fake, AnalyticsClients.Events(host));
    }

    [Fact]
    public void The_recording_reporter_keeps_a_copy_and_tells_sent_from_unsent()
    {
        var fake = new RecordingEventReporter();
        var parameters = LevelStart();
        fake.Report("level_start", parameters);
        fake.SendBufferNow();
        // Emptying the caller's list afterwards shows that the reporter kept its own copy; with a
        // shared list the level_number lookup below would find nothing.
        parameters.Clear();
        fake.Report("level_finish", new List<KeyValuePair<string, object>> { new("result", "lose") });

        Assert.Equal(7, fake.Reported[0]["level_number"]);
        Assert.Equal(new[] { "level_start" }, fake.Sent.Select(e => e.Name));
        // level_start was reported before the send and level_finish after it, so one is left
        // unsent.
        Assert.Equal(1, fake.UnsentCount);

        var attribution = new RecordingAttribution();
        attribution.GetClient("k1").Connect();
        Assert.True(attribution.ConnectedWith("k1"));
        Assert.False(attribution.ConnectedWith("k2"));
    }

    /// <summary>
    /// A millisecond is 10,000 ticks, and the part below it is cut, not rounded: 7 and 5,000 extra
    /// ticks both give .000, and 9,999,999 give .999. Rounding that last one up would run past the
    /// largest DateTime. The other cases cover a year padded to 0001 and a leap day.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 25, 17, 4, 9, 7)]
    [InlineData(1, 1, 1, 0, 0, 0, 0)]
    [InlineData(9999, 12, 31, 23, 59, 59, 9_999_999)]
    [InlineData(2024, 2, 29, 9, 30, 0, 5_000)]
    public void The_time_field_is_written_as_the_framework_formats_it(int year, int month, int day, int hour, int minute, int second, int extraTicks)
    {
        var utc = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc).AddTicks(extraTicks);
        // The invariant culture keeps the expected text the same whatever the machine's regional
        // settings.
        Assert.Equal(utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture), AnalyticsLine.Timestamp(utc));
    }
}
