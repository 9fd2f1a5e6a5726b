/*
 * Exercises SaveData against a real save_data.json in the test host's data folder. A test makes a
 * store with NewStore, often after planting a file, then calls Initialize to load that file or
 * write the defaults, or Save to write straight away. Outcomes are read from the record in
 * saveDataWrapper, the file on disk and the captured log. A second store over the same folder
 * plays the part of the next start of the game.
 */
using System.Text.Json;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Content.Assets;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Tests.Save;

public class SaveDataTests : IDisposable
{
    /// <summary>
    /// Compared as a sequence, so order counts as well as spelling: renaming or moving a saved
    /// field makes the tests that use this list fail.
    /// </summary>
    private static readonly string[] RecordKeys =
        { "_level", "LevelCompletedStep", "VibrationsEnabled", "Currency", "PlayerGameCount", "ShuffleCount", "CompletedSectors", "levelsData" };

    private readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();
    private readonly TemplateLibrary _templates = GameTemplates.CreateLibrary();

    /// <summary>
    /// Several tests plant a file before any store exists, so the folder has to be there first.
    /// </summary>
    public SaveDataTests() => Directory.CreateDirectory(_test.Host.Storage.DataFolder);

    /// <summary>
    /// Stores made in one test share the folder, the log and the template library, so a later store
    /// reads what an earlier one wrote and both add to the same log lines.
    /// </summary>
    private SaveData NewStore() => new(_test.Host.Storage, _test.Host.Log, _templates, SaveDataDefaults.Create(_templates));

    private string FilePath => Path.Combine(_test.Host.Storage.DataFolder, "save_data.json");

    private int Count(string fragment) => _test.LogRecorder.Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void A_fresh_start_writes_the_defaults_with_every_key_in_declaration_order()
    {
        var store = NewStore();
        var updates = 0;
        store.SaveDataUpdate += s =>
        {
            updates++;
            Assert.True(File.Exists(store.path)); // listeners see the file already written
        };

        store.Initialize();

        Assert.Equal(1, updates);
        Assert.Equal(FilePath, store.path);
        var text = File.ReadAllText(FilePath);
        // The file is written over several lines, unlike the copy in the log, which must be a
        // single line.
        Assert.Contains("\n", text);
        // These bytes are the UTF-8 byte order mark. The check reads raw bytes because ReadAllText
        // would strip the mark silently.
        Assert.False(File.ReadAllBytes(FilePath).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(RecordKeys, doc.RootElement.EnumerateObject().Select(p => p.Name));
        var catalogue = doc.RootElement.GetProperty("levelsData");
        Assert.Equal(new[] { "needShuffle", "Default", "LevelInfos" }, catalogue.EnumerateObject().Select(p => p.Name));
        var first = catalogue.GetProperty("LevelInfos")[0];
        Assert.Equal(new[] { "levelSceneIndex", "cameraType", "player" }, first.EnumerateObject().Select(p => p.Name));
        // The camera type is stored as its number, so changing the values of the enum would change
        // the meaning of existing saves.
        Assert.Equal(JsonValueKind.Number, catalogue.GetProperty("LevelInfos")[1].GetProperty("cameraType").ValueKind);
        Assert.Equal(GameTemplates.PlayerId, first.GetProperty("player").GetString());
    }

    [Fact]
    public void Save_writes_its_log_lines_in_order_and_the_logged_record_is_the_file_record()
    {
        var store = NewStore();
        // Save is called without Initialize: a new store already holds a default record, and the
        // log then contains nothing but the lines of this one save.
        store.Save();
        var lines = _test.LogRecorder.Lines;
        Assert.Equal(3, lines.Count);
        Assert.Equal("[SAVE] Save data file path " + FilePath, lines[0]);
        Assert.Equal("<color=purple>[SAVE] Save data to file</color>", lines[1]);
        Assert.StartsWith("<color=yellow>[SAVE] {", lines[2]);
        Assert.EndsWith("}</color>", lines[2]);
        // Cuts off the colour tags at both ends, leaving the text from the opening to the closing
        // brace so that it parses as JSON.
        var compact = lines[2]["<color=yellow>[SAVE] ".Length..^"</color>".Length];
        Assert.DoesNotContain("\n", compact);
        // The comparison is by structure, so the different layout of the log copy and the file
        // does not matter.
        Assert.True(JsonElement.DeepEquals(JsonDocument.Parse(compact).RootElement, JsonDocument.Parse(File.ReadAllText(FilePath)).RootElement));
    }

    [Fact]
    public void A_second_start_loads_the_file_once_without_writing_and_plays_the_stored_catalogue()
    {
        var first = NewStore();
        first.Initialize();
        first.saveDataWrapper.Currency = 120;
        first.saveDataWrapper.levelsData!.needShuffle = false;
        // Turns the scenes 1, 2, 3 into 3, 2, 1, so the stored catalogue can be told from the
        // built-in one after the reload.
        first.saveDataWrapper.levelsData.LevelInfos.Reverse();
        first.Save();
        var written = File.GetLastWriteTimeUtc(FilePath);
        var savesBefore = Count("Save data to file");

        var second = NewStore();
        var updates = 0;
        second.SaveDataUpdate += _ => updates++;
        second.Initialize();

        // Listeners are told after a load too, although nothing was written; the save count and
        // the file time below show that.
        Assert.Equal(1, updates);
        Assert.Equal(savesBefore, Count("Save data to file"));
        Assert.Equal(1, Count("<color=purple>[SAVE] Load save data from existing file</color>"));
        Assert.Equal(written, File.GetLastWriteTimeUtc(FilePath));
        Assert.Equal(120, second.saveDataWrapper.Currency);
        Assert.False(second.saveDataWrapper.levelsData!.needShuffle);
        Assert.Equal(new[] { 3, 2, 1 }, second.saveDataWrapper.levelsData.LevelInfos.Select(i => i.levelSceneIndex));
        // The file holds only the template's id; loading must resolve it to the library's own
        // instance, not to a copy.
        Assert.Same(_templates.Find(GameTemplates.PlayerId), second.saveDataWrapper.levelsData.LevelInfos[0].player);
    }

    [Fact]
    public void Missing_keys_keep_the_values_of_a_new_record_and_unknown_keys_are_ignored()
    {
        File.WriteAllText(FilePath, """
            { "LevelCompletedStep": 2, "Currency": 75, "PlayerGameCount": 9, "Extra": [1, 2],
              "levelsData": { "needShuffle": false, "Default": { "levelSceneIndex": 1, "cameraType": 0, "player": "player" },
                              "LevelInfos": [ { "levelSceneIndex": 2, "cameraType": 1, "player": "player" } ] } }
            """);
        var store = NewStore();
        store.Initialize();
        var r = store.saveDataWrapper;
        // The level is absent from the file and comes out as 1, not 0, so missing keys take the
        // new record's values rather than the defaults of their types.
        Assert.Equal(1, r.Level);
        Assert.Equal(0, r.ShuffleCount);
        Assert.Equal(2, r.LevelCompletedStep);
        Assert.Equal(75, r.Currency);
        Assert.Equal(9, r.PlayerGameCount);
        Assert.Equal(CameraType.Orthographic, r.levelsData!.LevelInfos.Single().cameraType);
    }

    [Fact]
    public void A_file_without_a_catalogue_takes_the_default_catalogue_and_says_so()
    {
        File.WriteAllText(FilePath, """{ "_level": 4 }""");
        var store = NewStore();
        store.Initialize();
        // The level from the file survives; only the missing catalogue is filled in, with its
        // three built-in entries.
        Assert.Equal(4, store.saveDataWrapper.Level);
        Assert.Equal(3, store.saveDataWrapper.levelsData!.LevelInfos.Count);
        Assert.Equal(1, Count("has no level catalogue"));
    }

    [Fact]
    public void An_unknown_player_template_falls_back_to_the_catalogue_default_with_a_log_line()
    {
        File.WriteAllText(FilePath, """
            { "_level": 1, "levelsData": { "needShuffle": true, "Default": { "levelSceneIndex": 1, "cameraType": 0, "player": "player" },
              "LevelInfos": [ { "levelSceneIndex": 1, "cameraType": 0, "player": "knight_retired" } ] } }
            """);
        var store = NewStore();
        store.Initialize();
        // The entry is kept and just its player is replaced. Level 1 selects the catalogue's
        // single entry.
        Assert.Same(_templates.Find(GameTemplates.PlayerId), store.GetCurrentLevelInfo().player);
        Assert.Single(_test.LogRecorder.Lines, l => l.Contains("[SAVE] Unknown player template \"knight_retired\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases run from no content, through text cut off midway and JSON that is not an object,
    /// to objects with a value of the wrong type. The last two hold no other usable value, so they
    /// also end at level 1.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("{ \"_level\": 3, \"Curr")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"_level\": \"three\" }")]
    [InlineData("{ \"levelsData\": { \"LevelInfos\": [ { \"player\": 5 } ] } }")]
    public void A_broken_file_is_kept_aside_and_the_game_starts_from_the_defaults(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = NewStore();
        store.Initialize();

        var aside = Directory.GetFiles(_test.Host.Storage.DataFolder, "save_data.json.broken-*");
        Assert.Single(aside);
        // The kept copy must match the input exactly, so nothing the player had is lost when the
        // defaults take the file's place.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Single(_test.LogRecorder.Lines, l => l.Contains("[SAVE] save_data.json is unusable", StringComparison.Ordinal));
        Assert.Equal(1, store.saveDataWrapper.Level);
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        Assert.Equal(RecordKeys, doc.RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void A_failing_write_is_logged_raises_no_update_and_leaves_the_record_in_memory()
    {
        Directory.CreateDirectory(FilePath); // the file's place is taken by a folder: the rename fails
        var store = NewStore();
        var updates = 0;
        store.SaveDataUpdate += _ => updates++;
        store.saveDataWrapper.Currency = 10;
        store.Save();
        // Listeners hear of a save only once the file is in place, so a failed write must stay
        // silent towards them.
        Assert.Equal(0, updates);
        Assert.Single(_test.LogRecorder.Lines, l => l.Contains("[SAVE] Could not write", StringComparison.Ordinal));
        // Subfolders are searched as well, since the save path is itself a folder here; the
        // temporary file must be removed after the failed rename.
        Assert.Empty(Directory.GetFiles(_test.Host.Storage.DataFolder, "*.tmp", SearchOption.AllDirectories));
        Assert.Equal(10, store.saveDataWrapper.Currency);
    }

    /// <summary>
    /// The entry is (level - 1) modulo the three entries: level 5 gives 4 mod 3 = 1, and level 7
    /// gives 6 mod 3 = 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(5, 1)]
    [InlineData(7, 0)]
    public void The_current_level_info_wraps_around_the_catalogue(int level, int entry)
    {
        var store = NewStore();
        store.saveDataWrapper.Level = level;
        Assert.Same(store.saveDataWrapper.levelsData!.LevelInfos[entry], store.GetCurrentLevelInfo());
    }

    [Fact]
    public void Restoring_without_a_snapshot_changes_nothing_and_a_snapshot_restores_the_record()
    {
        var store = NewStore();
        store.Initialize();
        var record = store.saveDataWrapper;
        var before = File.ReadAllText(FilePath);
        store.DeserializeDefaultSaveData();
        // With no snapshot taken, the call must leave the very same record object in place.
        Assert.Same(record, store.saveDataWrapper);

        store.SerializeDefaultSaveData();
        store.saveDataWrapper.Currency = 999;
        store.DeserializeDefaultSaveData();
        // The snapshot was taken while Currency was 0, so restoring it undoes the 999.
        Assert.Equal(0, store.saveDataWrapper.Currency);
        // Taking and restoring a snapshot works in memory alone; the file keeps the text that
        // Initialize wrote.
        Assert.Equal(before, File.ReadAllText(FilePath));
    }
}
