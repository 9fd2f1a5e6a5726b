using Stillstrike.Engine.Storage;
using Stillstrike.Game.Content.Assets;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Save;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Save;

/// <summary>
/// Damaged copies of the save files the game writes: every one boots into a record the game can play, the damage
/// is kept aside or named in the log, and the file left behind loads cleanly at the next start.
/// </summary>
public class SaveFileFuzzTests : IDisposable
{
    private const int Cases = 2500;

    // In memory where the system offers it: each case flushes the file and its folder to disk.
    private readonly string _dir = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "ss-save-fuzz-" + Guid.NewGuid().ToString("N"));
    private readonly TemplateLibrary _templates = GameTemplates.CreateLibrary();

    private static readonly Func<int, bool> IsLevelScene = i => i >= 1 && i <= StillstrikeGame.LevelSceneNames.Count;

    private string FilePath => Path.Combine(_dir, "save_data.json");

    private (SaveData Store, LogRecorder Log) NewStore()
    {
        var log = new EngineLog(toConsole: false);
        return (new SaveData(new DataStorage(_dir), log, _templates, SaveDataDefaults.Create(_templates), IsLevelScene, GameTemplates.IsPlayer),
            new LogRecorder(log));
    }

    /// <summary>The save of a fresh installation, and one from further into play.</summary>
    private List<string> ShippedSaves()
    {
        Directory.CreateDirectory(_dir);
        var (fresh, _) = NewStore();
        fresh.Initialize();
        var first = File.ReadAllText(FilePath);
        fresh.saveDataWrapper.Level = 8;
        fresh.saveDataWrapper.Currency = 340;
        fresh.saveDataWrapper.VibrationsEnabled = true;
        fresh.saveDataWrapper.ShuffleCount = 2;
        fresh.saveDataWrapper.levelsData!.LevelInfos.Reverse();
        fresh.Save();
        var played = File.ReadAllText(FilePath);
        File.Delete(FilePath);
        return new List<string> { first, played };
    }

    [Fact]
    public void Every_damaged_save_boots_into_a_playable_record_and_leaves_a_sound_file()
    {
        var originals = ShippedSaves();
        var (clean, aside) = (0, 0);
        for (var seed = 0; seed < Cases; seed++)
        {
            var text = new JsonMutator(seed).Mutate(originals[seed % originals.Count]);
            try
            {
                if (Boots(text)) clean++;
                else aside++;
            }
            catch (Exception ex)
            {
                throw new Xunit.Sdk.XunitException($"seed {seed}: {ex.GetType().Name}: {ex.Message}\n{text}\n{ex.StackTrace}");
            }
        }
        Assert.InRange(clean, Cases / 100, Cases - Cases / 100);
        Assert.InRange(aside, Cases / 100, Cases - Cases / 100);
    }

    /// <summary>True when the file loaded as it was, false when it was kept aside; throws when the outcome is unsound.</summary>
    private bool Boots(string text)
    {
        foreach (var f in Directory.GetFiles(_dir)) File.Delete(f);
        File.WriteAllText(FilePath, text);
        var (store, log) = NewStore();
        store.Initialize();

        var r = store.saveDataWrapper;
        Assert.InRange(r.Level, 1, SaveData.MaxLevel);
        Assert.True(r.Currency >= 0 && r.LevelCompletedStep >= 0 && r.PlayerGameCount >= 0 && r.ShuffleCount >= 0 && r.CompletedSectors >= 0);
        var catalogue = r.levelsData!;
        Assert.NotEmpty(catalogue.LevelInfos);
        foreach (var info in catalogue.LevelInfos.Append(catalogue.Default))
        {
            Assert.True(IsLevelScene(info.levelSceneIndex), $"scene {info.levelSceneIndex}");
            Assert.True(Enum.IsDefined(info.cameraType));
            Assert.True(info.player is not null && GameTemplates.IsPlayer(info.player), $"player {info.player?.Id}");
        }
        Assert.True(IsLevelScene(store.GetCurrentLevelInfo().levelSceneIndex));

        var kept = Directory.GetFiles(_dir, "save_data.json.broken-*");
        if (kept.Length > 0)
        {
            Assert.Equal(text, File.ReadAllText(Assert.Single(kept)));
            Assert.Single(log.Lines, l => l.Contains("[SAVE] save_data.json is unusable: ", StringComparison.Ordinal));
        }

        // The next start finds a sound file holding what this one plays with.
        var (next, nextLog) = NewStore();
        Assert.Equal(LoadOutcome.Loaded, next.LoadIfPresent());
        Assert.DoesNotContain(nextLog.Lines, l => l.Contains("orange", StringComparison.Ordinal) || l.Contains("red", StringComparison.Ordinal));
        Assert.Equal((r.Level, r.Currency, r.VibrationsEnabled), (next.saveDataWrapper.Level, next.saveDataWrapper.Currency, next.saveDataWrapper.VibrationsEnabled));
        return kept.Length == 0;
    }

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }
}
