/*
 * Checks which scene a level number loads beside the main scene, when the catalogue is reshuffled,
 * and what a reload or a failed load leaves behind. Boot must come first in the LevelLoader tests:
 * it builds the save and the build list, then loads scene 0, whose callback creates the loader.
 * Run steps the host until a loader routine ends, and Loaded and Order give the outcome as names
 * and letters. The MainSceneLoader tests skip Boot and set up their own saves and build lists,
 * since they start from a level scene.
 */
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Scenes;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Tests.Levels;

public class LevelLoaderTests : IDisposable
{
    private readonly TestHost _test = new(seed: 7);

    public void Dispose() => _test.Dispose();
    private SaveData _save = null!;
    private LevelLoader _loader = null!;
    /// <summary>
    /// Read by the scene callbacks at load time, so a test can make loads fail and work again
    /// without a new Boot.
    /// </summary>
    private bool _refuseLevels;

    /// <summary>Main scene at 0, then one scene per catalogue entry named by its letter at build index 1, 2, …</summary>
    private void Boot(int entries, bool needShuffle, int level = 1)
    {
        var catalogue = new LevelsData { needShuffle = needShuffle, Default = new LevelInfo { levelSceneIndex = 1 } };
        // Catalogue entries count from 0, but build index 0 is the main scene, hence the + 1.
        for (var i = 0; i < entries; i++) catalogue.LevelInfos.Add(new LevelInfo { levelSceneIndex = i + 1 });
        _save = new SaveData(_test.Host.Storage, _test.Host.Log, new TemplateLibrary(), new SaveDataWrapper { Level = level, levelsData = catalogue });
        _test.Host.Scenes.BuildList.Add("Main", s => _loader = s.CreateObject("Loader").AddComponent<LevelLoader>(l => l._saveData = _save));
        for (var i = 0; i < entries; i++) _test.Host.Scenes.BuildList.Add(((char)('A' + i)).ToString(), s =>
        {
            if (_refuseLevels) throw new InvalidDataException("level data unreadable");
            s.CreateObject("content");
        });
        _test.Host.Scenes.LoadSceneAsync(0);
        // The load completes in this step; until then _loader is null.
        _test.Step();
    }

    private void Run(Func<Task> routine)
    {
        // The routine advances only as the host is stepped, so it is started here and polled, not
        // awaited.
        var task = routine();
        _test.StepUntil(() => task.IsCompleted, 20);
        // Rethrows the routine's own exception, not an AggregateException, which the tests that
        // expect an exact type rely on.
        task.GetAwaiter().GetResult();
    }

    private string[] Loaded => _test.Host.Scenes.LoadedScenes.Select(s => s.Name).ToArray();

    /// <summary>
    /// Scene index 1 gives 'A' + 1 - 1 = 'A', so an unshuffled catalogue of three reads ABC.
    /// </summary>
    private string Order => string.Concat(_save.saveDataWrapper.levelsData!.LevelInfos.Select(i => (char)('A' + i.levelSceneIndex - 1)));

    /// <summary>
    /// The level wraps around the three entries: level 7 gives (7 - 1) % 3 = 0, entry A, and level
    /// 5 gives (5 - 1) % 3 = 1, entry B.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 1)]
    [InlineData(5, 2)]
    public void First_launch_loads_the_entry_of_the_saved_level_next_to_the_main_scene(int level, int expectedLevel)
    {
        Boot(3, needShuffle: false, level);
        Run(_loader.FirstLaunch);
        Assert.Equal(expectedLevel, _loader.saveDataLevel);
        // Only the loader's number wraps; the saved level keeps counting up.
        Assert.Equal(level, _save.saveDataWrapper.Level);
        Assert.Equal(new[] { "Main", ((char)('A' + expectedLevel - 1)).ToString() }, Loaded);
        Assert.Same(_loader.LevelScene, _test.Host.Scenes.ActiveScene);
    }

    [Fact]
    public void Passes_after_the_first_are_reshuffled_when_they_begin_and_the_flag_is_armed_inside_a_pass()
    {
        // The flag starts unarmed. With three entries, passes begin at levels 4 and 7; the flag is
        // armed by level 2, used up at 4, armed again at 5 and used up at 7.
        Boot(3, needShuffle: false);
        Run(_loader.FirstLaunch);
        var played = new List<string> { Loaded[1] };
        var flags = new List<bool>();
        var shuffles = new List<int>();
        for (var level = 2; level <= 7; level++)
        {
            var before = Loaded[1];
            var unloaded = new List<string>();
            void OnUnload(Scene s) => unloaded.Add(s.Name);
            _test.Host.Scenes.SceneUnloaded += OnUnload;
            Run(_loader.LoadNextLevel);
            _test.Host.Scenes.SceneUnloaded -= OnUnload;
            Assert.Equal(new[] { before }, unloaded); // the scene just played, even across a reshuffle
            Assert.Equal(2, Loaded.Length);
            played.Add(Loaded[1]);
            flags.Add(_save.saveDataWrapper.levelsData!.needShuffle);
            shuffles.Add(_save.saveDataWrapper.ShuffleCount);
            // Each level plays the entry its number selects in the order of that moment.
            Assert.Equal(Order[(level - 1) % 3].ToString(), Loaded[1]);
        }
        // Only the first pass has a known order; later ones are checked in the loop against the
        // shuffled catalogue.
        Assert.Equal(new[] { "A", "B", "C" }, played.Take(3));
        //               level: 2     3     4      5     6     7
        Assert.Equal(new[] { true, true, false, true, true, false }, flags);
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 2 }, shuffles);
        Assert.Equal(7, _save.saveDataWrapper.Level);
        // Six level changes give two logged saves, as many as there were reshuffles.
        Assert.Equal(2, _test.LogRecorder.Lines.Count(l => l == "<color=purple>[SAVE] Save data to file</color>"));
    }

    [Fact]
    public void Two_entries_with_the_flag_armed_are_reshuffled_exactly_once_at_level_three()
    {
        Boot(2, needShuffle: true);
        Run(_loader.FirstLaunch);
        var counts = new List<int>();
        for (var level = 2; level <= 9; level++)
        {
            Run(_loader.LoadNextLevel);
            counts.Add(_save.saveDataWrapper.ShuffleCount);
        }
        // Passes also begin at levels 5, 7 and 9, but the flag used up at level 3 is not armed
        // again with two entries, so the count stays at 1.
        Assert.Equal(new[] { 0, 1, 1, 1, 1, 1, 1, 1 }, counts);
    }

    [Fact]
    public void One_entry_is_never_reshuffled()
    {
        Boot(1, needShuffle: true);
        Run(_loader.FirstLaunch);
        for (var i = 0; i < 4; i++) Run(_loader.LoadNextLevel);
        // With one entry each level begins a new pass, yet the count stays at zero and the armed
        // flag is not used up.
        Assert.Equal(0, _save.saveDataWrapper.ShuffleCount);
        Assert.True(_save.saveDataWrapper.levelsData!.needShuffle);
        Assert.Equal(new[] { "Main", "A" }, Loaded);
    }

    [Fact]
    public void Reload_brings_a_fresh_copy_of_the_same_scene_and_keeps_level_and_order()
    {
        // The armed flag and the level inside the first pass show that a reload neither shuffles
        // nor moves on: level 2 selects B before and after.
        Boot(3, needShuffle: true, level: 2);
        Run(_loader.FirstLaunch);
        var first = _loader.LevelScene;
        Run(_loader.ReloadLevel);
        // The names alone could not tell a reload from doing nothing, as both leave Main and B.
        Assert.NotSame(first, _loader.LevelScene);
        Assert.Equal(new[] { "Main", "B" }, Loaded);
        Assert.Equal(2, _save.saveDataWrapper.Level);
        Assert.Equal("ABC", Order);
        Assert.Same(_loader.LevelScene, _test.Host.Scenes.ActiveScene);
    }

    [Fact]
    public void A_failed_reload_reports_its_cause_on_every_retry_and_a_later_one_loads_the_level()
    {
        Boot(2, needShuffle: false, level: 2);
        Run(_loader.FirstLaunch);
        _refuseLevels = true;
        // The second attempt starts with no level scene loaded, because the first failure had
        // already removed the old one; it must still report the cause and not fail over the
        // missing scene.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var e = Assert.ThrowsAny<Exception>(() => Run(_loader.ReloadLevel));
            // ToString includes inner exceptions, so the cause is found however deeply it is
            // wrapped.
            Assert.Contains("level data unreadable", e.ToString());
            Assert.Equal(new[] { "Main" }, Loaded);
            Assert.Null(_loader.LevelScene);
        }
        _refuseLevels = false;
        Run(_loader.ReloadLevel);
        Assert.Equal(new[] { "Main", "B" }, Loaded);
        Assert.Same(_loader.LevelScene, _test.Host.Scenes.ActiveScene);
    }

    [Fact]
    public void An_empty_catalogue_plays_the_default_scene()
    {
        Boot(2, needShuffle: true, level: 4);
        _save.saveDataWrapper.levelsData!.LevelInfos.Clear();
        // Moved from 1 to 2, so that loading B can only come from the default entry.
        _save.saveDataWrapper.levelsData.Default.levelSceneIndex = 2;
        Run(_loader.FirstLaunch);
        // With no entries to wrap around, the level number is kept as it is.
        Assert.Equal(4, _loader.saveDataLevel);
        Assert.Equal(new[] { "Main", "B" }, Loaded);
    }

    [Fact]
    public void A_level_scene_that_refuses_to_load_fails_the_routine_with_its_reason()
    {
        Boot(1, needShuffle: false);
        // Boot(1) has filled build indexes 0 and 1, so this scene gets index 2, which the only
        // entry is then pointed at.
        _test.Host.Scenes.BuildList.Add("Broken", _ => throw new InvalidOperationException("level_02.json: sectors[0]: \"start\" is missing"));
        _save.saveDataWrapper.levelsData!.LevelInfos[0].levelSceneIndex = 2;
        var ex = Assert.Throws<InvalidOperationException>(() => Run(_loader.FirstLaunch));
        Assert.Contains("level_02.json: sectors[0]: \"start\" is missing", ex.Message);
        // The scene that failed halfway must not stay in the list of loaded scenes.
        Assert.Equal(new[] { "Main" }, Loaded);
    }

    /// <summary>
    /// An IGameDriver without behaviour, placed in Main so that a driver is present once that scene
    /// is loaded.
    /// </summary>
    private sealed class Driver : Component, IGameDriver
    {
    }

    [Fact]
    public void A_level_scene_started_alone_records_its_index_saves_and_hands_over_to_the_main_scene()
    {
        var save = new SaveData(_test.Host.Storage, _test.Host.Log, new TemplateLibrary(), new SaveDataWrapper { levelsData = new LevelsData() });
        _test.Host.Scenes.BuildList.Add("Main", s => s.CreateObject("Game").AddComponent<Driver>());
        for (var i = 1; i <= 4; i++)
        {
            _test.Host.Scenes.BuildList.Add("L" + i, s => s.CreateObject("Level").AddComponent<MainSceneLoader>(m => m._saveData = save));
        }
        // Level 4 can only come from the build index, since the save starts without one being set
        // here.
        _test.Host.Scenes.LoadSceneAsync(4);
        _test.Step();
        Assert.Equal(4, save.saveDataWrapper.Level);
        Assert.Contains("\"_level\": 4", File.ReadAllText(save.path));
        // The first step loads the level, records its index and saves; the hand-over to Main is
        // complete after this second one.
        _test.Step();
        Assert.Equal(new[] { "Main" }, Loaded);

        // Loaded next to a running game, a level scene leaves everything alone.
        var saves = _test.LogRecorder.Lines.Count(l => l.Contains("Save data to file"));
        _test.Host.Scenes.LoadSceneAsync(2, LoadSceneMode.Additive);
        // Two steps, as many as the lone start above needed to save and hand over, so a wrong
        // reaction would have time to show.
        _test.Step(2);
        Assert.Equal(new[] { "Main", "L2" }, Loaded);
        Assert.Equal(4, save.saveDataWrapper.Level);
        Assert.Equal(saves, _test.LogRecorder.Lines.Count(l => l.Contains("Save data to file")));
    }

    [Fact]
    public void A_level_started_alone_keeps_what_the_existing_save_holds()
    {
        var save = new SaveData(_test.Host.Storage, _test.Host.Log, new TemplateLibrary(), new SaveDataWrapper { levelsData = new LevelsData() });
        save.saveDataWrapper.Currency = 340;
        save.Save();
        // A second store on the same storage plays the part of a new run: it holds defaults while
        // the file holds 340. The level must load the file before it saves, or the currency would
        // be overwritten.
        var fresh = new SaveData(_test.Host.Storage, _test.Host.Log, new TemplateLibrary(), new SaveDataWrapper { levelsData = new LevelsData() });
        _test.Host.Scenes.BuildList.Add("Main", s => s.CreateObject("Game").AddComponent<Driver>());
        _test.Host.Scenes.BuildList.Add("L1", s => s.CreateObject("Level").AddComponent<MainSceneLoader>(m => m._saveData = fresh));
        _test.Host.Scenes.LoadSceneAsync(1);
        _test.Step();
        Assert.Equal(340, fresh.saveDataWrapper.Currency);
        Assert.Contains("\"Currency\": 340", File.ReadAllText(fresh.path));
    }

    [Fact]
    public void Shuffle_draws_every_order_of_three_about_equally_and_leaves_short_lists_alone()
    {
        var random = new RandomSource(11);
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < 6000; i++)
        {
            var list = new List<char> { 'a', 'b', 'c' };
            list.Shuffle(random);
            var key = new string(list.ToArray());
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        Assert.Equal(6, counts.Count);
        // Six orders over 6000 draws give 1000 each on average with a standard deviation of about
        // 29, so the range allows roughly five deviations either way.
        Assert.All(counts.Values, c => Assert.InRange(c, 850, 1150));

        var one = new List<int> { 5 };
        one.Shuffle(random);
        Assert.Equal(new[] { 5 }, one);
        // Passes as long as an empty list does not throw.
        new List<int>().Shuffle(random);
    }
}
