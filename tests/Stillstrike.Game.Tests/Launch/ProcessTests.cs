/*
 * Runs the built game as a separate process through GameProcess and checks what a shell would see:
 * the exit code, the error lines, the output and the files left in the data folder. Each test gets
 * its own instance and so its own temporary root, made in the constructor and deleted in Dispose.
 * Tests that need a certain moment first wait for an output line, then signal or kill the process.
 * The kill test reopens the save in this process through SaveData, and the refused-level test runs
 * from a private copy of the program.
 */
using System.Text.Json;
using Stillstrike.Engine.Storage;
using Stillstrike.Game.Content.Assets;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Tests.Launch;

/// <summary>The executable as a person or a script runs it: exit codes, one-line refusals, signals and kills.</summary>
public class ProcessTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ss-process-" + Guid.NewGuid().ToString("N"));

    public ProcessTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// Only the root is created beforehand, so the first game run of a test starts on a data folder
    /// that does not exist yet.
    /// </summary>
    private string DataDir => Path.Combine(_root, "data");

    [Fact]
    public void Headless_with_a_data_folder_that_is_a_file_exits_2_with_one_line()
    {
        var file = Path.Combine(_root, "not-a-folder");
        File.WriteAllText(file, "");
        using var game = GameProcess.Start(null, "--headless", "--frames", "30", "--data-dir", file);
        Assert.Equal(2, game.WaitForExit());
        var line = Assert.Single(game.ErrorLines);
        Assert.Equal($"Stillstrike: cannot use the data folder: {file} is a file, not a folder", line);
    }

    [Fact]
    public void A_usage_error_prints_one_line_and_the_usage_and_exits_2()
    {
        using var game = GameProcess.Start(null, "--headless", "--frames", "3", "--frames", "4");
        Assert.Equal(2, game.WaitForExit());
        // Checked by index and not with Single, because the usage text follows the refusal on
        // further lines.
        var lines = game.ErrorLines;
        Assert.Equal("Stillstrike: option --frames is given more than once", lines[0]);
        Assert.StartsWith("Usage: Stillstrike [options]", lines[1]);
    }

    [Theory]
    [InlineData(null, "Stillstrike: no display: DISPLAY is not set")]
    [InlineData(":987", "Stillstrike: no display: cannot connect to DISPLAY=:987")]
    public void A_window_run_without_a_display_says_so_in_one_line(string? display, string line)
    {
        // On other systems the test returns here and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux()) return;
        // WAYLAND_DISPLAY is cleared as well, so a Wayland session on the machine running the
        // tests cannot supply a window in place of the X display.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        using var game = GameProcess.StartWith(environment, "--frames", "3", "--data-dir", DataDir);
        // A missing display exits with 1, while the bad arguments and the bad data folder above
        // exit with 2.
        Assert.Equal(1, game.WaitForExit());
        Assert.StartsWith(line, Assert.Single(game.ErrorLines));
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_termination_signal_is_a_normal_quit(string signal)
    {
        using var game = GameProcess.Start(null, "--headless", "--autoplay", "--data-dir", DataDir);
        // No --frames limit is given, so the signal has to end the run; waiting for a state line
        // first makes sure it lands in a running game and not during startup.
        game.WaitForOutput("[STATE: Game] Set state to ");
        game.Signal(signal);
        Assert.Equal(0, game.WaitForExit(30));
        // The quit hooks ran: the driver reported the leave.
        Assert.Contains("\"design_event\":\"leave:", File.ReadAllText(Path.Combine(DataDir, "analytics", "design_events.jsonl")));
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
        // Saves are written off the frame: the last record logged is the one on disk, none lost to the quit.
        const string recordPrefix = "<color=yellow>[SAVE] ";
        // Last throws when no record was logged, so the run must have saved at least once. The
        // carriage return has to go before the next line cuts a fixed length off the end.
        var lastLogged = game.Output.Split('\n').Last(l => l.StartsWith(recordPrefix, StringComparison.Ordinal)).TrimEnd('\r');
        var logged = JsonDocument.Parse(lastLogged[recordPrefix.Length..^"</color>".Length]).RootElement;
        var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "save_data.json"))).RootElement;
        // Serializing both again removes differences in whitespace; property order and values must
        // still match.
        Assert.Equal(JsonSerializer.Serialize(logged), JsonSerializer.Serialize(saved));
    }

    [Fact]
    public void A_headless_autoplay_run_ends_with_the_pilots_summary_line()
    {
        using var game = GameProcess.Start(null, "--headless", "--autoplay", "--frames", "900", "--data-dir", DataDir);
        Assert.Equal(0, game.WaitForExit());
        // The trailing newline is trimmed first, otherwise the last piece of the split would be an
        // empty string.
        var last = game.Output.TrimEnd().Split('\n')[^1].TrimEnd('\r');
        // The pattern needs at least one sector cleared and one enemy killed, but accepts zero
        // levels won. It has no end anchor, so more text may follow on the line.
        Assert.Matches(@"^autoplay: frames 900, levels won \d+, lost \d+, sectors cleared by kills [1-9]\d*, through exits 0, enemies killed [1-9]\d*", last);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_level_stops_the_headless_run_with_its_message(bool startedAlone)
    {
        // A side of 1e-45 is above zero yet far below the 1 m minimum, so a check for positive
        // sizes alone would let it through.
        var program = ProgramWithLevel("level_01.json", """{ "floor": { "size": [10, 1e-45] }, "sectors": [] }""");
        var args = new List<string> { "--headless", "--frames", "600", "--data-dir", DataDir };
        // With --scene 1 the run begins in the level scene itself; both ways in must give the same
        // exit code and the same single line.
        if (startedAlone) args.AddRange(new[] { "--scene", "1" });
        using var game = GameProcess.Start(program, args.ToArray());
        Assert.Equal(1, game.WaitForExit());
        Assert.Equal("Stillstrike: Level scene 1 was refused: level_01.json: floor.size: both sides must be from 1 to 1000 m (see docs/level-format.md)", Assert.Single(game.ErrorLines));
    }

    [Fact]
    public void A_game_killed_at_random_moments_while_saving_always_restarts_from_a_sound_file()
    {
        // The fixed seed repeats the same draws on each run, though the exact instant of a kill
        // still depends on the machine.
        var random = new Random(7);
        for (var kill = 0; kill < 10; kill++)
        {
            // The rounds share one data folder, so each start has to cope with the file that the
            // previous kill left.
            using (var game = GameProcess.Start(null, "--headless", "--autoplay", "--seed", kill.ToString(), "--data-dir", DataDir))
            {
                // Killed just as one of the first saves is under way, or at a moment of plain play between saves.
                game.WaitForOutput("[SAVE] Save data to file", occurrence: 1 + random.Next(6));
                // Upper bounds are exclusive: one round in four, on average, sleeps 1 to 299 ms,
                // the others spin for a much shorter time to stay close to the logged save.
                if (random.Next(4) == 0) Thread.Sleep(random.Next(1, 300));
                else Thread.SpinWait(random.Next(1, 20_000));
                game.KillHard();
                // The process must be gone before its files are read; its exit code is not
                // checked, since it was killed.
                game.WaitForExit();
            }
            AssertSoundSave($"after kill {kill + 1}");
        }
        // A kill may leave a .tmp file behind, so the folder is checked for leftovers only after
        // this complete run.
        using (var last = GameProcess.Start(null, "--headless", "--frames", "5", "--data-dir", DataDir)) Assert.Equal(0, last.WaitForExit());
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
        AssertSoundSave("after the last start");
    }

    private void AssertSoundSave(string when)
    {
        // A fresh store with default data reads the same folder as the game, so a Loaded outcome
        // speaks for the file on disk and not for anything kept in memory.
        var templates = GameTemplates.CreateLibrary();
        var log = new EngineLog(toConsole: false);
        var store = new SaveData(new DataStorage(DataDir), log, templates, SaveDataDefaults.Create(templates));
        Assert.True(store.LoadIfPresent() == LoadOutcome.Loaded, $"{when}: the save file does not load cleanly");
        // Catches a bad file that an earlier start had put aside and replaced, which the load
        // above would not notice.
        Assert.Empty(Directory.GetFiles(DataDir, "save_data.json.broken-*"));
    }

    /// <summary>A copy of the program whose level folder holds <paramref name="text"/> as <paramref name="level"/>.</summary>
    private string ProgramWithLevel(string level, string text)
    {
        var program = Path.Combine(_root, "program");
        Directory.CreateDirectory(program);
        var source = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        foreach (var file in Directory.GetFiles(source))
        {
            // The program itself is copied: the host finds its folder from the real path of its file.
            var name = Path.GetFileName(file);
            // Stillstrike.Game.dll is copied, for example, while Stillstrike.Game.Tests.dll and
            // the library files are only linked.
            if (name.StartsWith("Stillstrike.", StringComparison.Ordinal) && !name.Contains("Tests", StringComparison.Ordinal)) File.Copy(file, Path.Combine(program, name));
            else File.CreateSymbolicLink(Path.Combine(program, name), file);
        }
        foreach (var dir in Directory.GetDirectories(source))
        {
            // Content is left out here because a linked folder would send the level written below
            // into the real build output, which other tests use.
            if (Path.GetFileName(dir) != "Content") Directory.CreateSymbolicLink(Path.Combine(program, Path.GetFileName(dir)), dir);
        }
        foreach (var file in Directory.GetFiles(Path.Combine(source, "Content"), "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(program, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        File.WriteAllText(Path.Combine(program, "Content", "Scenes", level), text);
        return program;
    }

    public void Dispose()
    {
        // An IOException, for instance from a file still held open, leaves the folder behind
        // without failing the test. Linked folders are removed as links, so the real program files
        // stay.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
