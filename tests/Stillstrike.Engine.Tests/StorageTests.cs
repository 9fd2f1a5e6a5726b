/*
 * Exercises the engine's file storage and rotating log against real files in a temporary folder. A
 * test builds a DataStorage on that folder, turns names into paths with PathInData, writes, then
 * checks both what the storage reads back and what lies on disk. Writes handed over off the frame
 * run their callbacks only inside FlushWrites or ReportFinishedWrites, on the calling thread, so
 * those tests control when an outcome arrives. The second class sets up awkward file systems:
 * leftover temporaries, links, devices, pipes and folders that cannot be used.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Storage;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.Timing;

namespace Stillstrike.Engine.Tests;

public class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case its own folder
    /// and file counts see only that case's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ss-storage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, and a test need not have created one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Safe_write_replaces_whole_files_and_leaves_no_temporary_behind()
    {
        var storage = new DataStorage(_dir);
        var path = storage.PathInData("save_data.json");
        storage.WriteAllTextSafe(path, "first, longer contents");
        // The second text is shorter on purpose: writing over the old bytes without cutting the
        // file would leave the tail of the first text behind.
        storage.WriteAllTextSafe(path, "second");
        Assert.Equal("second", storage.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Theory]
    [InlineData("left alone", true)]
    [InlineData("removed", false)]
    [InlineData("changed by someone else", false)]
    public void The_same_text_again_is_written_only_when_the_file_no_longer_holds_it(string meanwhile, bool skipped)
    {
        var storage = new DataStorage(_dir);
        var path = storage.PathInData("save_data.json");
        storage.WriteAllTextSafe(path, "progress");
        // The time stamp serves as the evidence of a write: equal before and after means the
        // second call left the file alone.
        var firstWrite = File.GetLastWriteTimeUtc(path);
        if (meanwhile == "removed") File.Delete(path);
        if (meanwhile == "changed by someone else") File.WriteAllText(path, "edited by hand, longer");

        // File times tick coarsely: a second write this soon could carry the first one's time.
        Thread.Sleep(30);

        storage.WriteAllTextSafe(path, "progress");
        Assert.Equal("progress", storage.ReadAllText(path));
        Assert.Equal(skipped, File.GetLastWriteTimeUtc(path) == firstWrite);
        // Different text must still go through after a skipped write, so the skip depends on the
        // content and not on the path alone.
        storage.WriteAllTextSafe(path, "more progress");
        Assert.Equal("more progress", storage.ReadAllText(path));
    }

    [Fact]
    public void The_log_file_is_bounded_and_keeps_the_newest_lines_with_one_older_file_beside_it()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, "game.log");
        // 2001 bytes against a limit of 1000, so AlsoWriteTo has to rotate at once.
        File.WriteAllText(path, new string('x', 2000) + "\n");
        using (var log = new EngineLog(toConsole: false))
        {
            // A file already past the limit from an earlier run is moved aside before the first line.
            log.AlsoWriteTo(path, maxBytes: 1000);
            Assert.StartsWith("xxxx", File.ReadAllText(path + ".1"));
            for (var i = 0; i < 500; i++) log.Write($"line {i:D4} of the run");
        }
        // Many rotations happen in 500 lines, yet two files remain, so each rotation replaces the
        // previous ".1" file.
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
        var current = File.ReadAllLines(path);
        var older = File.ReadAllLines(path + ".1");
        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        // The older file ends just past the limit because the move follows the line that reaches
        // it. With a one-byte line end a line takes 21 bytes: 47 lines make 987, 48 make 1008.
        Assert.InRange(new FileInfo(path + ".1").Length, 1000, 1100);
        Assert.Equal("line 0499 of the run", current[^1]);
        // Nothing is lost between the two files at the last rotation.
        Assert.Equal(int.Parse(older[^1][5..9]) + 1, int.Parse(current[0][5..9]));
    }

    [Fact]
    public void Writes_off_the_frame_land_the_last_text_handed_over_and_reads_wait_for_them()
    {
        var storage = new DataStorage(_dir) { WritesOffFrame = true };
        var path = storage.PathInData("save_data.json");
        var outcomes = new List<(string Text, Exception? Failure, int Thread)>();
        foreach (var text in new[] { "first, longer contents", "second", "third" })
        {
            // The callback records its thread, which later shows that it ran on the caller's side
            // and not where the writing was done.
            storage.WriteAllTextSafeOffFrame(path, text, f => outcomes.Add((text, f, Environment.CurrentManagedThreadId)));
        }
        // A fresh file handed over is already there for a test of its existence and for a read.
        Assert.True(storage.Exists(path));
        Assert.Equal("third", storage.ReadAllText(path));

        storage.FlushWrites();
        // Three handovers give three reports, although only the last text has to be on disk at the
        // end.
        Assert.Equal(3, outcomes.Count);
        Assert.All(outcomes, o => Assert.Null(o.Failure));
        Assert.All(outcomes, o => Assert.Equal(Environment.CurrentManagedThreadId, o.Thread));
        Assert.Equal(new[] { path }, Directory.GetFiles(_dir));
        Assert.Equal("third", File.ReadAllText(path));
    }

    [Fact]
    public void A_failed_write_off_the_frame_is_reported_only_when_the_caller_asks_on_its_own_thread()
    {
        var storage = new DataStorage(_dir) { WritesOffFrame = true };
        var path = storage.PathInData("save_data.json");
        Directory.CreateDirectory(path); // the file's place is taken by a folder
        Exception? failure = null;
        var reports = 0;
        storage.WriteAllTextSafeOffFrame(path, "progress", f =>
        {
            reports++;
            failure = f;
        });
        // This holds however fast the write fails, because no call that reports has been made yet.
        Assert.Equal(0, reports);

        storage.FlushWrites();
        Assert.Equal(1, reports);
        Assert.IsAssignableFrom<IOException>(failure);
        // An outcome is delivered once: asking again after the flush must not repeat it.
        storage.ReportFinishedWrites();
        Assert.Equal(1, reports);
        // A write that fails at the final replacement must still remove its temporary.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void Reporting_a_finished_write_allocates_nothing_once_warm()
    {
        // The report runs at the start of a frame, and a save's write often ends during play.
        var storage = new DataStorage(_dir) { WritesOffFrame = true };
        var path = storage.PathInData("save_data.json");
        var reports = 0;
        // One delegate is made up front and shared by both rounds, so creating it cannot count as
        // an allocation of the report.
        Action<Exception?> done = _ => reports++;
        // Round 0 pays for first-use costs such as compiling the methods. Only round 1 must
        // allocate nothing.
        for (var round = 0; round < 2; round++)
        {
            storage.WriteAllTextSafeOffFrame(path, "progress " + round, done);
            Assert.True(storage.Exists(path)); // waits for the write, reports nothing
            var allocated = AllocationCount.Of(storage.ReportFinishedWrites);
            Assert.Equal(round + 1, reports);
            if (round > 0) Assert.Equal(0, allocated);
        }
    }

    [Fact]
    public void Quitting_the_host_waits_for_the_writes_handed_over()
    {
        // The nested initializer sets a property on the storage the host already owns. It does not
        // put a new storage in its place.
        var host = new GameHost(new ManualClock(), new EngineLog(toConsole: false), dataFolder: _dir) { Storage = { WritesOffFrame = true } };
        var path = host.Storage.PathInData("save_data.json");
        var done = false;
        // Only a flush reports the write: without the quit's, the callback would not have run.
        var text = new string('x', 800_000);
        host.Storage.WriteAllTextSafeOffFrame(path, text, f => done = f is null);

        host.NotifyQuit();

        Assert.True(done);
        // Each 'x' is one byte in UTF-8, so the file length equals the text length only if the
        // whole text arrived with no byte order mark.
        Assert.Equal(text.Length, new FileInfo(path).Length);
    }

    [Fact]
    public void Paths_that_leave_the_data_folder_are_refused()
    {
        var storage = new DataStorage(_dir);
        Assert.Throws<ArgumentException>(() => storage.PathInData("..", "elsewhere.json"));
        // Subfolders are allowed: only a path that climbs out of the root is refused.
        Assert.EndsWith(Path.Combine("analytics", "events.jsonl"), storage.PathInData("analytics", "events.jsonl"));
    }
}

public class StorageFaultTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ss-storage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Creates the folder first, because these tests put files and links into it directly before
    /// the storage has written anything.
    /// </summary>
    private DataStorage Storage()
    {
        Directory.CreateDirectory(_dir);
        return new DataStorage(_dir);
    }

    [Fact]
    public void Temporaries_of_processes_that_no_longer_run_are_swept_and_a_running_ones_are_kept()
    {
        var storage = Storage();
        var path = storage.PathInData("save_data.json");
        var dead = Path.Combine(_dir, ".save_data.json.999999999.0badc0de.tmp"); // above any pid the kernel hands out
        var old = Path.Combine(_dir, ".save_data.json.0badc0de.tmp"); // written before temporaries carried a pid
        var live = Path.Combine(_dir, $".save_data.json.{Environment.ProcessId}.0badc0de.tmp");
        var other = Path.Combine(_dir, ".other.json.999999999.0badc0de.tmp");
        foreach (var f in new[] { dead, old, live, other }) File.WriteAllText(f, "{");

        // The two swept are dead and old. The live one carries this test's own process id, and the
        // other belongs to a different save file.
        Assert.Equal(2, storage.SweepStaleTemporaries(path));
        Assert.Equal(new[] { other, live }.Order(), Directory.GetFiles(_dir).Order());
    }

    [Fact]
    public void A_write_through_a_symbolic_link_replaces_its_target_and_keeps_the_link()
    {
        var storage = Storage();
        var target = Path.Combine(_dir, "elsewhere", "real.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");
        var link = storage.PathInData("save_data.json");
        File.CreateSymbolicLink(link, target);

        storage.WriteAllTextSafe(link, "new");

        // Renaming a temporary over the link itself would turn it into a plain file, so the
        // replacement has to happen at the target.
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal("new", storage.ReadAllText(link));
        // Subfolders are searched too, as the temporary may have been made beside the target and
        // not beside the link.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Reads_refuse_oversized_files_and_do_not_hang_on_special_files()
    {
        var storage = Storage();
        var big = storage.PathInData("big.json");
        File.WriteAllText(big, new string(' ', 2000));
        Assert.Throws<IOException>(() => storage.ReadAllText(big, maxBytes: 1000));
        // The limit is inclusive: 2000 bytes pass at 2000 and are refused at 1000.
        Assert.Equal(2000, storage.ReadAllText(big, maxBytes: 2000).Length);

        if (OperatingSystem.IsWindows()) return;
        var zero = storage.PathInData("zero.json");
        File.CreateSymbolicLink(zero, "/dev/zero");
        Assert.Equal("", storage.ReadAllText(zero)); // a device reports no size: nothing is read from it
        var fifo = storage.PathInData("fifo.json");
        Assert.Equal(0, MakeFifo(fifo));
        // The read runs on another thread so that a blocked open ends in a timeout after five
        // seconds instead of hanging the whole run.
        var read = Task.Run(() => storage.ReadAllText(fifo));
        // A pipe with no writer would block an open for ever.
        Assert.Equal("", await read.WaitAsync(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void A_small_file_is_read_without_a_buffer_the_size_of_the_limit()
    {
        // A buffer of the whole limit on every read was a large-object allocation, and each one calls for a full
        // collection sooner: the level files read in the background then set off full collections in play.
        var storage = Storage();
        var path = storage.PathInData("level.json");
        File.WriteAllText(path, new string('x', 5000));
        // The first read absorbs one-time costs, so the measured one shows what a repeated read
        // allocates.
        Assert.Equal(5000, storage.ReadAllText(path).Length);

        var text = "";
        var allocated = AllocationCount.Of(() => text = storage.ReadAllText(path));

        Assert.Equal(5000, text.Length);
        // The string alone takes about 10,000 bytes. The bound leaves room for buffers but stays
        // below the 85,000 bytes at which .NET uses the large object heap.
        Assert.InRange(allocated, 0, 64 * 1024);
    }

    [Fact]
    public void The_probe_says_why_a_data_folder_cannot_be_used()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(file, "");
        Assert.Contains("is a file, not a folder", new DataStorage(file).ProbeWritable());
        // A folder cannot be created beneath a plain file, which makes the probe fail without
        // depending on permissions.
        Assert.Contains("cannot be written", new DataStorage(Path.Combine(file, "below")).ProbeWritable());
        var fine = new DataStorage(Path.Combine(_dir, "fine"));
        Assert.Null(fine.ProbeWritable());
        // Listing a missing folder would throw, so this also shows that the probe created the
        // folder and left it in place.
        Assert.Empty(Directory.GetFileSystemEntries(fine.DataFolder)); // the probe cleans up after itself
    }

    /// <summary>
    /// Runs the mkfifo command and returns its exit code, 0 on success. Process.Start throws where
    /// the command does not exist, so callers leave on Windows first.
    /// </summary>
    internal static int MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        p.WaitForExit();
        return p.ExitCode;
    }
}
