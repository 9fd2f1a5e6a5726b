/*
 * Gives SaveData bad content, or something other than a plain file in the save's place, and checks
 * what survives. A value of the wrong type marks the file as damaged: its readable fields are
 * salvaged, the original is kept as save_data.json.broken-* and a new file is written. A value
 * that reads but cannot be played is repaired with a log line and nothing is set aside. The
 * remaining tests cover links, pipes, failed writes and leftover temporary files, with
 * FrozenFolder making a folder that refuses changes.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Content.Assets;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Tests.Save;

/// <summary>Save files that are damaged, out of range, or not files at all.</summary>
public class SaveSalvageTests : IDisposable
{
    private readonly TestHost _test = new();
    private readonly TemplateLibrary _templates = GameTemplates.CreateLibrary();

    /// <summary>
    /// Tests plant files, links and folders here before the first store is made.
    /// </summary>
    public SaveSalvageTests() => Directory.CreateDirectory(_test.Host.Storage.DataFolder);

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// The two predicates define what counts as playable, scenes 1 to 3 and player templates, and
    /// the repairs tested below depend on them.
    /// </summary>
    private SaveData NewStore() => new(_test.Host.Storage, _test.Host.Log, _templates, SaveDataDefaults.Create(_templates), i => i is >= 1 and <= 3,
        GameTemplates.IsPlayer);

    private string FilePath => Path.Combine(_test.Host.Storage.DataFolder, "save_data.json");

    /// <summary>
    /// Lists the folder anew on each access, so a test can read it again after a further start.
    /// </summary>
    private string[] Aside => Directory.GetFiles(_test.Host.Storage.DataFolder, "save_data.json.broken-*");

    private bool Logged(string fragment) => _test.LogRecorder.Contains(fragment);

    /// <summary>A full save record as the game writes it, with <paramref name="change"/> applied.</summary>
    private static string Record(Action<JsonObject> change)
    {
        // The values differ from a new record's, such as level 5 and scenes in the order 3, 1, 2,
        // so a field that fell back to its default can be told from one that was read.
        var root = JsonNode.Parse("""
            { "_level": 5, "LevelCompletedStep": 1, "VibrationsEnabled": true, "Currency": 120, "PlayerGameCount": 9,
              "ShuffleCount": 2, "CompletedSectors": 14,
              "levelsData": { "needShuffle": false, "Default": { "levelSceneIndex": 1, "cameraType": 0, "player": "player" },
                "LevelInfos": [ { "levelSceneIndex": 3, "cameraType": 1, "player": "player" },
                                { "levelSceneIndex": 1, "cameraType": 0, "player": "player" },
                                { "levelSceneIndex": 2, "cameraType": 0, "player": "player" } ] } }
            """)!.AsObject();
        // The edit works on a tree parsed for this call alone, so one test's damage cannot reach
        // another's record.
        change(root);
        return root.ToJsonString();
    }

    [Fact]
    public void One_field_of_the_wrong_type_costs_only_that_field_and_the_file_is_kept_aside()
    {
        var text = Record(r =>
        {
            // Neither value is converted: 1 is not taken as true and 1.5 is not rounded, so the
            // two fields end at false and 0 while their neighbours keep 5, 9 and 14.
            r["VibrationsEnabled"] = 1;
            r["Currency"] = 1.5;
        });
        File.WriteAllText(FilePath, text);
        var store = NewStore();
        store.Initialize();

        var r = store.saveDataWrapper;
        Assert.Equal((5, false, 0, 9, 14), (r.Level, r.VibrationsEnabled, r.Currency, r.PlayerGameCount, r.CompletedSectors));
        Assert.Equal(new[] { 3, 1, 2 }, r.levelsData!.LevelInfos.Select(i => i.levelSceneIndex));
        Assert.True(Logged("VibrationsEnabled is 1, which does not read as true or false"));
        Assert.True(Logged("Currency is 1.5, which does not read as a whole number"));
        Assert.Equal(text, File.ReadAllText(Assert.Single(Aside)));
        // What was salvaged is the new save file, and it now loads cleanly.
        var again = NewStore();
        Assert.Equal(LoadOutcome.Loaded, again.LoadIfPresent());
        Assert.Equal(5, again.saveDataWrapper.Level);
    }

    [Fact]
    public void A_catalogue_entry_that_does_not_read_keeps_its_readable_fields()
    {
        File.WriteAllText(FilePath, Record(r => r["levelsData"]!["LevelInfos"]![0]!["cameraType"] = "wide"));
        var store = NewStore();
        store.Initialize();
        var first = store.saveDataWrapper.levelsData!.LevelInfos[0];
        // The record stored camera type 1, so Perspective shows the fallback at work, while scene
        // 3 from the same entry is kept. A word in place of a number counts as damage, so the file
        // is set aside; the number 7 in Repairs is only repaired.
        Assert.Equal((3, CameraType.Perspective), (first.levelSceneIndex, first.cameraType));
        Assert.True(Logged("levelsData.LevelInfos[0].cameraType is \"wide\""));
        Assert.Single(Aside);
    }

    /// <summary>
    /// Each row holds the file's text, a fragment of the expected log line and the expected
    /// outcome. An outcome such as "scenes 1 2" means that entry 0 was dropped from 3 1 2, while
    /// "scenes 3 1 2" means that the repair cost no entry.
    /// </summary>
    public static TheoryData<string, string, string> Repairs => new()
    {
        { Record(r => r["_level"] = 0), "_level 0 is out of range; using 1", "level 1" },
        { Record(r => r["_level"] = -7), "_level -7 is out of range; using 1", "level 1" },
        { Record(r => r["_level"] = int.MaxValue), $"_level {int.MaxValue} is out of range; using {SaveData.MaxLevel}", $"level {SaveData.MaxLevel}" },
        { Record(r => r["Currency"] = -40), "Currency -40 is negative; using 0", "currency 0" },
        { Record(r => r["levelsData"]!["LevelInfos"]![0]!["cameraType"] = 7), "levelsData.LevelInfos[0].cameraType 7 is not a camera type; using Perspective", "scenes 3 1 2" },
        { Record(r => r["levelsData"]!["LevelInfos"]![0]!["levelSceneIndex"] = 0), "levelsData.LevelInfos[0] names scene 0, which is not a level scene; dropping it", "scenes 1 2" },
        { Record(r => r["levelsData"]!["LevelInfos"]![2]!["levelSceneIndex"] = 44), "levelsData.LevelInfos[2] names scene 44, which is not a level scene; dropping it", "scenes 3 1" },
        { Record(r => r["levelsData"]!["LevelInfos"] = new JsonArray()), "the level catalogue has no playable entry; using the built-in catalogue", "scenes " + string.Join(' ', Enumerable.Range(1, StillstrikeGame.LevelSceneNames.Count)) },
        { Record(r => r["levelsData"]!["LevelInfos"]![1]!["player"] = "crate"), "levelsData.LevelInfos[1].player \"crate\" is not a player character; using the default one", "scenes 3 1 2" },
        { Record(r => r["levelsData"]!["Default"]!["levelSceneIndex"] = 0), "levelsData.Default names scene 0, which is not a level scene; using the built-in one", "scenes 3 1 2" },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void Values_that_read_but_cannot_be_played_are_repaired_with_a_log_line(string text, string line, string outcome)
    {
        File.WriteAllText(FilePath, text);
        var store = NewStore();
        store.Initialize();
        Assert.True(Logged(line), line);
        var r = store.saveDataWrapper;
        // The outcome's first word picks which part of the record is written back as text for the
        // comparison: "level 1" is checked against Level, and anything but level or currency
        // against the scene list.
        var seen = outcome.Split(' ')[0] switch
        {
            "level" => $"level {r.Level}",
            "currency" => $"currency {r.Currency}",
            _ => "scenes " + string.Join(' ', r.levelsData!.LevelInfos.Select(i => i.levelSceneIndex)),
        };
        Assert.Equal(outcome, seen);
        // Whatever the row damaged, the default entry must name a real scene and each remaining
        // entry must have the standard player.
        Assert.InRange(r.levelsData!.Default.levelSceneIndex, 1, 3);
        Assert.All(r.levelsData.LevelInfos, i => Assert.Equal(GameTemplates.PlayerId, i.player!.Id));
        Assert.Empty(Aside); // the file read; it is not damaged
    }

    [Fact]
    public void A_pipe_or_a_device_in_place_of_the_save_is_set_aside_without_hanging()
    {
        // Windows has neither /dev/zero nor mkfifo.
        if (OperatingSystem.IsWindows()) return;
        File.CreateSymbolicLink(FilePath, "/dev/zero");
        var store = NewStore();
        store.Initialize(); // would read for ever through the link
        Assert.Single(Aside);
        // With the link moved away, Initialize has written an ordinary file in its place, and the
        // next start reads that.
        Assert.Equal(LoadOutcome.Loaded, NewStore().LoadIfPresent());

        File.Delete(FilePath);
        // Opening a pipe for reading waits until something opens it for writing, which nothing
        // does here, so a plain read of the save would block.
        using (var p = Process.Start("mkfifo", FilePath)) p.WaitForExit();
        // On a thread of its own: the test host's main-thread context would hold back an awaited continuation.
        var boot = new Thread(() => NewStore().Initialize()) { IsBackground = true };
        boot.Start();
        // The time limit turns a hang into a failed test, and as a background thread the stuck
        // boot would not keep the process alive.
        Assert.True(boot.Join(TimeSpan.FromSeconds(5)), "a pipe in place of the save must not hang the boot");
        // One for the link and one for the pipe: the second must not replace the first.
        Assert.Equal(2, Aside.Length);
    }

    [Fact]
    public void A_symlinked_save_is_written_through_to_its_target()
    {
        // The target sits in another folder, as when a sync tool owns the real file.
        var target = Path.Combine(_test.Host.Storage.DataFolder, "synced", "save.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, Record(_ => { }));
        File.CreateSymbolicLink(FilePath, target);
        var store = NewStore();
        store.Initialize();
        store.saveDataWrapper.Currency = 777;
        store.Save();
        // Renaming a new file onto the link's path would replace the link with a plain file and
        // cut off the target, so the link must still be there after the save.
        Assert.Equal(target, new FileInfo(FilePath).LinkTarget);
        Assert.Contains("\"Currency\": 777", File.ReadAllText(target));
    }

    [Fact]
    public void A_broken_file_that_cannot_be_set_aside_is_never_written_over_and_the_player_is_told()
    {
        File.WriteAllText(FilePath, "{ \"_level\": 9, \"Curr");
        // The using declaration unfreezes the folder when the method ends, before the class's
        // Dispose runs on the host.
        using var frozen = FrozenFolder.TryFreeze(_test.Host.Storage.DataFolder);
        if (frozen is null) return; // this machine cannot make a folder refuse changes

        var store = NewStore();
        var problems = new List<string?>();
        store.SavingProblemChanged += s => problems.Add(s.SavingProblem);
        store.Initialize();
        store.Save();
        store.Save();

        Assert.Equal("{ \"_level\": 9, \"Curr", File.ReadAllText(FilePath));
        // Initialize and two saves run into the same problem, yet the event fires once, because it
        // reports a change of state and not each attempt.
        Assert.Contains("could not be set aside", Assert.Single(problems));
        Assert.Single(_test.LogRecorder.Lines, l => l.Contains("[SAVE] Progress is not being saved", StringComparison.Ordinal));
        Assert.False(Logged("Save data to file"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_first_write_does_not_claim_a_previous_file_and_a_later_success_clears_the_problem(bool offFrame)
    {
        var storage = _test.Host.Storage;
        // When true, writes finish outside the frame, so their result becomes known later than the
        // call to Save.
        storage.WritesOffFrame = offFrame;
        Directory.CreateDirectory(FilePath); // the file's place is taken by a folder
        var store = NewStore();
        store.Save();
        if (offFrame)
        {
            Assert.Null(store.SavingProblem); // not known before the writer is done
            // The start of a frame reports what the writer finished.
            for (var i = 0; i < 1000 && store.SavingProblem is null; i++)
            {
                // Sleeping gives the writer time and the step lets its result be reported. The
                // loop ends after 1000 rounds, so a missing report fails the checks below instead
                // of running for ever.
                Thread.Sleep(2);
                _test.Step();
            }
        }
        Assert.True(Logged("there is no save file yet"));
        Assert.False(Logged("the previous file is unchanged"));
        Assert.Contains("cannot be written", store.SavingProblem);

        Directory.Delete(FilePath);
        store.Save();
        // Waits for pending writes. No frame is stepped afterwards, so the success must have been
        // reported by the time this returns.
        storage.FlushWrites();
        Assert.Null(store.SavingProblem);
    }

    [Fact]
    public void Temporary_files_of_interrupted_saves_are_swept_at_start()
    {
        var stale = Path.Combine(_test.Host.Storage.DataFolder, ".save_data.json.999999999.12345678.tmp");
        File.WriteAllText(stale, "{ \"_lev");
        NewStore().Initialize();
        Assert.False(File.Exists(stale));
        // Just the save file is left, so the write made by Initialize must clean up its own
        // temporary file too.
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(_test.Host.Storage.DataFolder));
    }
}

/// <summary>Makes a folder refuse every change, even to root (chattr +i), until disposed.</summary>
internal sealed class FrozenFolder : IDisposable
{
    private readonly string _dir;

    /// <summary>
    /// Private, so an instance exists only after TryFreeze has seen a write refused; Dispose then
    /// has a freeze to undo.
    /// </summary>
    private FrozenFolder(string dir) => _dir = dir;

    public static FrozenFolder? TryFreeze(string dir)
    {
        // A non-zero code covers a missing chattr, missing rights and a file system without the
        // attribute; the caller gets null and skips its test.
        if (OperatingSystem.IsWindows() || Run("chattr", "+i", dir) != 0) return null;
        var probe = Path.Combine(dir, "probe");
        try
        {
            // An exit code of 0 is not taken as proof: the folder counts as frozen only if this
            // write is refused.
            File.WriteAllText(probe, "");
        }
        catch (UnauthorizedAccessException)
        {
            return new FrozenFolder(dir);
        }
        // The write went through, so the probe and the attribute are removed before reporting that
        // freezing does not work here.
        File.Delete(probe);
        Run("chattr", "-i", dir);
        return null;
    }

    public void Dispose() => Run("chattr", "-i", _dir);

    private static int Run(string file, params string[] args)
    {
        try
        {
            // The output is redirected to keep chattr's messages out of the test run's console.
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Starting a program that is not installed throws; -1 lets the caller treat that like
            // any other failed command.
            return -1;
        }
    }
}
