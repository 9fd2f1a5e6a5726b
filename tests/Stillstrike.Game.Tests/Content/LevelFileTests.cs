/*
 * Checks how level files are read, refused, cached and built into scenes. Nearly all cases start
 * from one small valid level text, which is damaged through its JSON tree or by text replacement,
 * then parsed directly or built inside a test host. Parsing on its own throws LevelFileException,
 * while a failure during a scene build is caught by the load operation and read from its Error
 * after one step. The expected messages quote coordinates and entry paths, so the valid text and
 * the expectations must change together. Other tests cover the file cache, the quick read of the
 * camera type and the shipped levels.
 */
using System.Text;
using System.Text.Json.Nodes;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Scenes;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Enemies;
using Stillstrike.Game.Levels;

namespace Stillstrike.Game.Tests.Content;

public class LevelFileTests
{
    /// <summary>
    /// The floor runs from x -7 to 7 and z 0 to 32. The first sector starts at z 2 and its gate at
    /// z 14 spans all 14 m of the floor, so the exit at z 15 is cut off while the gate is shut. The
    /// second sector has no name, enemies or gate, which the tests of default names and exit-only
    /// sectors rely on. Several tests replace pieces of this text literally, so a changed space or
    /// number makes Replace find nothing and hand back the undamaged level.
    /// </summary>
    private const string Valid = """
        {
          "name": "Test",
          "floor": { "center": [0, 0, 16], "size": [14, 32] },
          "walls": [ { "position": [-7, 1, 16], "size": [0.5, 2, 32], "color": "#445566" } ],
          "sectors": [
            { "name": "One", "start": [0, 0, 2], "exit": { "position": [0, 1, 15], "size": [4, 2, 1] },
              "gate": { "position": [0, 1, 14], "size": [14, 2, 0.5] },
              "enemies": [ { "template": "brawler", "position": [1, 0, 9], "yaw": 180, "set": { "Health._health": 80, "Currency._value": 30 } } ] },
            { "start": [0, 0, 18], "exit": { "position": [0, 1, 31], "size": [4, 2, 1] } }
          ]
        }
        """;

    /// <summary>
    /// Used for checking template ids when a file is parsed. Tests that add a template of their own
    /// check against another library as well or instead, so this shared one stays unchanged.
    /// </summary>
    private static readonly TemplateLibrary Templates = GameTemplates.CreateLibrary();

    /// <summary>
    /// The file name is only a label here: nothing is read from disk, but the messages must begin
    /// with it.
    /// </summary>
    private static LevelDefinition Parse(string text) => LevelFile.Parse("level_09.json", text, id => Templates.Find(id) is not null);

    /// <summary>
    /// Parses a fresh tree on each call, so one case's change cannot leak into the next. A tree
    /// cannot hold the same key twice and writes numbers in its own form, so cases about duplicate
    /// keys or the exact spelling 1e39 replace text instead.
    /// </summary>
    private static string Mutate(Action<JsonObject> change)
    {
        var root = JsonNode.Parse(Valid)!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Each row pairs a damaged text with the start of its message. Most make one change, so the
    /// entry named is the one damaged. The numbers follow from the valid level: a start at z 40 is
    /// past the floor's end at 32, and a start at x -6.5 is refused although the wall's face is at
    /// -6.75, so some clearance is required. A gate narrowed to 10 m covers x -5 to 5 and leaves 2
    /// m open on either side. The value 3.4e38 still fits a float, so only the size limit can
    /// refuse it.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "{ \"floor\": ", "level_09.json: line 1: not valid JSON" },
        { "[]", "level_09.json: (top level): expected an object, found an array of 0" },
        { Mutate(r => r.Remove("floor")), "level_09.json: (top level): \"floor\" is missing" },
        { Mutate(r => r["sectors"] = new JsonArray()), "level_09.json: sectors: a level needs at least one sector" },
        { Mutate(r => r["sectors"]![1]!.AsObject().Remove("start")), "level_09.json: sectors[1]: \"start\" is missing" },
        { Mutate(r => r["sectors"]![0]!["exit"]!["size"] = new JsonArray(4, 0, 1)), "level_09.json: sectors[0].exit.size: every side must be from 0.05 to 1000 m" },
        { Mutate(r => r["sectors"]![0]!["start"] = new JsonArray(0, 0)), "level_09.json: sectors[0].start: expected [x, y, z], found an array of 2" },
        { Mutate(r => r["sectors"]![1]!["start"] = new JsonArray(0, 0, 40)), "level_09.json: sectors[1].start: (0, 40) lies off the floor" },
        { Mutate(r => r["sectors"]![0]!["enemies"]![0]!["position"] = new JsonArray(-9, 0, 9)), "level_09.json: sectors[0].enemies[0].position: (-9, 9) lies off the floor" },
        { Mutate(r => r["sectors"]![0]!["enemies"]![0]!["template"] = "orc"), "level_09.json: sectors[0].enemies[0].template: unknown template \"orc\"" },
        { Mutate(r => r["sectors"]![0]!["enemies"]![0]!["position"]![1] = "up"), "level_09.json: sectors[0].enemies[0].position[1]: expected a number, found \"up\"" },
        { Mutate(r => r["walls"]![0]!["color"] = "blue"), "level_09.json: walls[0].color: expected a colour" },
        { Mutate(r => r["sectors"]![1]!["enemy"] = new JsonArray()), "level_09.json: sectors[1].enemy: unknown key" },
        { Mutate(r => r["sectors"]![0]!["enemies"]![0]!["set"]!["health"] = 3), "level_09.json: sectors[0].enemies[0].set.health: a field is named \"Component.field\"" },
        // Sizes, places and counts beyond what a level holds never reach the physics.
        { Mutate(r => r["walls"]![0]!["size"]![0] = 1e-45), "level_09.json: walls[0].size: every side must be from 0.05 to 1000 m" },
        { Mutate(r => r["walls"]![0]!["size"]![2] = 3.4e38), "level_09.json: walls[0].size: every side must be from 0.05 to 1000 m" },
        { Mutate(r => r["floor"]!["size"]![1] = 1e-45), "level_09.json: floor.size: both sides must be from 1 to 1000 m" },
        { Valid.Replace("[1, 0, 9]", "[1, 0, 1e39]"), "level_09.json: sectors[0].enemies[0].position[2]: 1e39 is out of range" },
        { Mutate(r => r["sectors"]![0]!["enemies"]![0]!["position"] = new JsonArray(9000, 0, 9)), "level_09.json: sectors[0].enemies[0].position: (9000, 0, 9) lies beyond what a level holds" },
        { Mutate(r => r["sectors"]![0]!["enemies"]![0]!["yaw"] = 1e30), "level_09.json: sectors[0].enemies[0].yaw: expected degrees within ±720" },
        { Mutate(r => r["sectors"]![0]!["enemies"] = new JsonArray(Enumerable.Range(0, 61).Select(_ => (JsonNode)JsonNode.Parse("{}")!).ToArray())), "level_09.json: sectors[0].enemies: at most 60 entries fit in a level, found 61" },
        { Mutate(r => r["walls"]![0]!["color"] = "#12345 "), "level_09.json: walls[0].color: expected a colour" },
        { Valid.Replace("\"name\": \"Test\",", "\"name\": \"Test\", \"name\": \"Again\","), "level_09.json: name: the key is given more than once" },
        { Valid.Replace("\"Health._health\": 80,", "\"Health._health\": 80, \"Health._health\": 0,"), "level_09.json: sectors[0].enemies[0].set.Health._health: the key is given more than once" },
        // Places where the level cannot be played.
        { Mutate(r => r["sectors"]![0]!["exit"]!["position"] = new JsonArray(20, 1, 15)), "level_09.json: sectors[0].exit.position: (20, 15) lies off the floor" },
        { Mutate(r => r["sectors"]![0]!["exit"]!["position"] = new JsonArray(0, 10, 15)), "level_09.json: sectors[0].exit.position: the exit floats above the player's reach" },
        { Mutate(r => r["sectors"]![0]!["exit"]!["position"] = new JsonArray(0, -3, 15)), "level_09.json: sectors[0].exit.position: the exit lies under the floor" },
        { Mutate(r => r["sectors"]![0]!["start"] = new JsonArray(-6.5, 0, 5)), "level_09.json: sectors[0].start: (-6.5, 5) lies inside walls[0]" },
        { Mutate(r => r["sectors"]![0]!["start"] = new JsonArray(0, 0, 15.2)), "level_09.json: sectors[0].start: the player would start inside the sector's own exit" },
        { Mutate(r => r["sectors"]![0]!["start"] = new JsonArray(0, -1, 2)), "level_09.json: sectors[0].start: height -1 lies below the floor at 0" },
        { Mutate(r => r["sectors"]![0]!["start"] = new JsonArray(0, 30, 2)), "level_09.json: sectors[0].start: height 30 lies more than 2 m above the floor" },
        { Mutate(r => r["sectors"]![0]!["enemies"]![0]!["position"] = new JsonArray(-6.6, 0, 9)), "level_09.json: sectors[0].enemies[0].position: (-6.6, 9) lies inside walls[0]" },
        // Rooms behind gates.
        { Mutate(r => r["sectors"]![0]!.AsObject().Remove("gate")), "level_09.json: sectors[0].exit: sector \"One\" has enemies, but its exit can be reached from its start with every gate shut" },
        { Mutate(r => r["sectors"]![0]!["gate"]!["size"]![0] = 10), "level_09.json: sectors[0].exit: sector \"One\" has enemies, but its exit can be reached" },
        { Mutate(r => r["walls"]!.AsArray().Add(JsonNode.Parse("{ \"position\": [0, 1, 25], \"size\": [14, 2, 0.5] }"))), "level_09.json: sectors[1].exit: sector \"Sector 2\" has no enemies and completes only through its exit, which cannot be reached from its start" },
        { Mutate(r => r["sectors"]![0]!["enemies"]![0]!["position"] = new JsonArray(1, 0, 20)), "level_09.json: sectors[0].enemies[0].position: sector \"One\" cannot be cleared: the player cannot walk up to this enemy" },
        { Mutate(r => r["lowWalls"] = JsonNode.Parse("[ { \"position\": [0, 1, 25], \"size\": [4, 2, 0.5] } ]")), "level_09.json: lowWalls[0].size: a low wall reaches at most 1.2 m high, this one 2 m" },
        { Mutate(r => r["pillars"] = JsonNode.Parse("[ { \"position\": [0.4, 0, 2.2] } ]")), "level_09.json: sectors[0].start: (0, 2) lies inside pillars[0]" },
        { Mutate(r => r["pillars"] = JsonNode.Parse("[ { \"position\": [3, 0, 8], \"radius\": 0 } ]")), "level_09.json: pillars[0].radius: must be from 0.05 to 1000 m" },
        { Mutate(r => r["camera"] = "fisheye"), "level_09.json: camera: expected \"perspective\" or \"orthographic\", found \"fisheye\"" },
        { Mutate(r => r["palette"] = JsonNode.Parse("{ \"floors\": \"#112233\" }")), "level_09.json: palette.floors: unknown key" },
        { Mutate(r => r["palette"] = JsonNode.Parse("{ \"sky\": \"blue\" }")), "level_09.json: palette.sky: expected a colour" },
    };

    /// <summary>
    /// Walks one path through good, broken and good again against a single cache, so a result kept
    /// from an earlier state of the file would show up.
    /// </summary>
    [Fact]
    public void A_level_file_changed_between_loads_is_checked_again()
    {
        var dir = Directory.CreateTempSubdirectory("stillstrike-levels-");
        try
        {
            var path = Path.Combine(dir.FullName, "level_09.json");
            var cache = new LevelFileCache(id => Templates.Find(id) is not null);
            File.WriteAllText(path, Valid);
            var first = cache.Load(path);
            // An unchanged file gives the same instance, which shows that the second load reuses
            // the first definition rather than parsing again.
            Assert.Same(first, cache.Load(path));

            // Broken after a good load: refused, with the message a first load gives, every time it is loaded.
            File.WriteAllText(path, Mutate(r => r["sectors"]![1]!["start"] = new JsonArray(0, 0, 40)));
            // The second round guards against a refusal that is reported once and then gives way
            // to the older good definition still held by the cache.
            for (var i = 0; i < 2; i++)
            {
                var refused = Assert.Throws<LevelFileException>(() => cache.Load(path));
                Assert.StartsWith("level_09.json: sectors[1].start: (0, 40) lies off the floor", refused.Message);
            }

            File.WriteAllText(path, Valid.Replace("\"Test\"", "\"Mended\""));
            Assert.Equal("Mended", cache.Load(path).Name);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// Four files cover what can happen between the check ahead and the load: unchanged, edited
    /// since, broken from the start, and refused ahead for a template id that the load does accept.
    /// </summary>
    [Fact]
    public async Task Levels_checked_ahead_on_a_worker_load_as_the_files_read_when_loaded()
    {
        var dir = Directory.CreateTempSubdirectory("stillstrike-levels-");
        try
        {
            // This local function hides the File class for the whole block, which is why the write
            // inside it needs the full System.IO name. It returns the path so that a file can be
            // written and named in one statement.
            string File(string name, string text)
            {
                var path = Path.Combine(dir.FullName, name);
                System.IO.File.WriteAllText(path, text);
                return path;
            }
            var kept = File("level_01.json", Valid);
            var edited = File("level_02.json", Valid);
            var broken = File("level_03.json", Mutate(r => r["sectors"]![1]!["start"] = new JsonArray(0, 0, 40)));
            // Refused on the worker, whose copy of the ids predates the template; the load must not keep that refusal.
            var later = File("level_04.json", Valid.Replace("\"brawler\"", "\"late\""));
            // Taken from the shared library alone, so "late" is missing from the list given to the
            // worker while the cache's own check at load time finds it in the second library.
            var ids = Templates.Ids.ToList();
            var library = new TemplateLibrary(new ObjectTemplate("late", "Late", _ => { }));
            var cache = new LevelFileCache(id => Templates.Find(id) is not null || library.Find(id) is not null);
            // Awaited to the end before level_02 is rewritten; otherwise the worker might read the
            // edited text and the case of a stale result would not be tested.
            await cache.PrepareInBackground([kept, edited, broken, later], ids);
            File("level_02.json", Valid.Replace("\"Test\"", "\"Edited\""));

            Assert.Same(cache.Load(kept), cache.Load(kept));
            Assert.Equal("Edited", cache.Load(edited).Name);
            Assert.StartsWith("level_03.json: sectors[1].start: (0, 40) lies off the floor", Assert.Throws<LevelFileException>(() => cache.Load(broken)).Message);
            Assert.Equal("late", cache.Load(later).Sectors[0].Enemies[0].Template);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    /// <summary>
    /// A camera counts only as a direct property of a top-level object, so one nested under "floor"
    /// is ignored. Comments and trailing commas are accepted. An unknown name, a number, an array
    /// at the top or a text cut short gives Perspective instead of an exception, whereas a full
    /// parse refuses "fisheye". In the cut-off case the camera has already been given correctly,
    /// yet it does not count because the rest is not well formed.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "camera": "orthographic", "floor": { "camera": "perspective" } }""", CameraType.Orthographic)]
    [InlineData("""{ "name": "A", /* a note */ "camera": "orthographic", }""", CameraType.Orthographic)]
    [InlineData("""{ "name": "A", "floor": { "camera": "orthographic" } }""", CameraType.Perspective)]
    [InlineData("""{ "camera": "fisheye" }""", CameraType.Perspective)]
    [InlineData("""{ "camera": 1 }""", CameraType.Perspective)]
    [InlineData("""[ { "camera": "orthographic" } ]""", CameraType.Perspective)]
    [InlineData("""{ "camera": "orthographic", "walls": [ """, CameraType.Perspective)]
    public void The_catalogue_reads_only_a_well_formed_files_top_level_camera(string text, CameraType expected)
    {
        Assert.Equal(expected, ReadCameraOf(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// Goes through a real file because ReadCamera takes a path. The bytes are written untouched,
    /// so byte order marks and invalid bytes survive, and the Guid in the name keeps tests running
    /// at the same time apart.
    /// </summary>
    private static CameraType ReadCameraOf(byte[] file)
    {
        var path = Path.Combine(Path.GetTempPath(), $"stillstrike-camera-{Guid.NewGuid():N}.json");
        File.WriteAllBytes(path, file);
        try
        {
            return LevelFile.ReadCamera(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("utf-8 with a byte order mark", CameraType.Orthographic)]
    [InlineData("utf-16 with a byte order mark", CameraType.Orthographic)]
    [InlineData("a broken byte in the camera's name", CameraType.Perspective)]
    [InlineData("a broken byte in another field", CameraType.Orthographic)]
    public void The_catalogue_reads_a_camera_from_any_text_a_level_file_may_hold(string encoding, CameraType expected)
    {
        var text = """{ "name": "A", "camera": "orthographic" }""";
        // The byte 0xFF cannot occur in valid UTF-8. The text holds a single "g", inside
        // "orthographic", and a single capital "A", the level's name, so each swap damages exactly
        // one value. Spoiling the camera's value gives Perspective, while spoiling the name leaves
        // the camera readable. The last arm takes any other label, so a new encoding needs its own
        // arm above it.
        var bytes = encoding switch
        {
            "utf-8 with a byte order mark" => [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)],
            "utf-16 with a byte order mark" => [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text)],
            "a broken byte in the camera's name" => Encoding.UTF8.GetBytes(text).Select(b => b == (byte)'g' ? (byte)0xFF : b).ToArray(),
            _ => Encoding.UTF8.GetBytes(text).Select(b => b == (byte)'A' ? (byte)0xFF : b).ToArray(),
        };
        Assert.Equal(expected, ReadCameraOf(bytes));
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_wrong_file_names_the_file_the_entry_and_the_problem(string text, string message)
    {
        var ex = Assert.Throws<LevelFileException>(() => Parse(text));
        // Only the start is compared, which lets a row stop before the part that quotes what was
        // found; the pointer to the format document is checked separately at the end.
        Assert.StartsWith(message, ex.Message);
        Assert.EndsWith("(see docs/level-format.md)", ex.Message);
    }

    /// <summary>Builds the level with "watcher", an enemy that only has an AI that sees 7 m, next to the real templates.</summary>
    private static Exception? BuildError(string text)
    {
        var test = new TestHost();
        var content = GameContent.For(test.Host);
        // Added to this host's own content, so the id check below must ask content.Templates; the
        // shared library is not given a "watcher".
        content.Templates.Add(new ObjectTemplate("watcher", "Watcher", root =>
        {
            root.AddComponent<Health>();
            root.AddComponent<Enemy>();
            root.AddComponent<EnemyAIBehaviour>(a => a._settings = new EnemyAISettings { EnemyViewRadius = 7f });
        }));
        var root = JsonNode.Parse(text)!;
        foreach (var sector in root["sectors"]!.AsArray())
        {
            // A sector may leave out "enemies", as the second one does; the empty array then makes
            // the loop do nothing.
            foreach (var enemy in sector!["enemies"]?.AsArray() ?? new JsonArray())
            {
                enemy!["template"] = "watcher";
                // The valid level's values include one for Currency, a component the watcher is
                // not given here, and a value for a missing component is refused, which would hide
                // the error under test.
                enemy.AsObject().Remove("set");
            }
        }
        text = root.ToJsonString();
        // The file is parsed inside the build callback, so a parse error and a build error both
        // arrive through the load operation.
        test.Host.Scenes.BuildList.Add("level", scene =>
            LevelScene.Build(scene, LevelFile.Parse("level_09.json", text, id => content.Templates.Find(id) is not null), content));
        var op = test.Host.Scenes.LoadSceneAsync(0);
        test.Step();
        // Null means that the level was built; otherwise this is the exception that stopped it.
        return op.Error;
    }

    /// <summary>
    /// The sector starts at (0, 2) on the ground plane. An enemy at (1, 6) is √(1 + 16) = 4.12 m
    /// away and one at (0, 8.9) is 6.9 m away, both inside 7 m. The unchanged enemy at (1, 9) is
    /// √(1 + 49) = 7.07 m away, just outside, so moving it is what causes the refusal.
    /// </summary>
    [Theory]
    [InlineData("[1, 0, 6]", "level_09.json: sectors[0].start: sector \"One\" starts 4.12 m from sectors[0].enemies[0] (\"watcher\"), inside its view radius of 7 m")]
    [InlineData("[0, 0, 8.9]", "level_09.json: sectors[0].start: sector \"One\" starts 6.9 m from sectors[0].enemies[0]")]
    public void A_start_inside_an_enemy_view_refuses_the_scene(string position, string message)
    {
        var error = BuildError(Valid.Replace("[1, 0, 9]", position));
        Assert.IsType<LevelFileException>(error);
        Assert.StartsWith(message, error!.Message);
    }

    [Fact]
    public void Only_enemies_alive_when_a_sector_starts_count_for_its_start()
    {
        // An enemy of the first sector standing near the second sector's start is dead by the time the player gets there.
        var text = Mutate(r => r["sectors"]![0]!["enemies"]![0]!["position"] = new JsonArray(5, 0, 12));
        Assert.Null(BuildError(text));
    }

    [Fact]
    public void A_valid_file_reads_into_its_definition()
    {
        var level = Parse(Valid);
        Assert.Equal(2, level.Sectors.Count);
        // A sector without a name is numbered from one, so index 1 becomes "Sector 2".
        Assert.Equal("Sector 2", level.Sectors[1].Name);
        var enemy = level.Sectors[0].Enemies.Single();
        // Entry paths count from zero, unlike the default names; this is the path that later
        // messages quote.
        Assert.Equal("sectors[0].enemies[0]", enemy.Entry);
        // The comparison is in sequence, so the overrides must keep the order they have in the
        // file.
        Assert.Equal(new[] { "Health._health", "Currency._value" }, enemy.Overrides.Select(o => o.Key));
    }

    /// <summary>
    /// The rows cover a missing component, a field that is not editable, a wrong type and a value
    /// out of range. Zero health is refused because the range begins at 0.1, while the range for
    /// Currency begins at 0. The number 1e39 is beyond the largest float, about 3.4e38, so it fails
    /// as a type before any range applies, and 1.5 fails because the field is an integer. Some rows
    /// give only a fragment from the middle of the message.
    /// </summary>
    public static TheoryData<string, string> BrokenOverrides => new()
    {
        { "\"Armor._value\": 3", "sectors[0].enemies[0].set.Armor._value: \"Armor._value\": template \"brawler\" has no Armor component" },
        { "\"Health._hp\": 3", "sectors[0].enemies[0].set.Health._hp: \"Health._hp\": Health has no editable field _hp (editable: _health, _takeDamageDuration, _damageImmutableDuration)" },
        { "\"Health._health\": \"lots\"", "\"Health._health\": \"lots\" is not a Single" },
        { "\"Health._timer\": 3", "Health has no editable field _timer" },
        { "\"Health._health\": 0", "\"Health._health\": 0 is outside 0.1 to 1000000" },
        { "\"Health._health\": -20", "\"Health._health\": -20 is outside 0.1 to 1000000" },
        { "\"Health._health\": 1e39", "\"Health._health\": 1e39 is not a Single" },
        { "\"Currency._value\": -5", "\"Currency._value\": -5 is outside 0 to 1000000" },
        { "\"Currency._value\": 1.5", "\"Currency._value\": 1.5 is not a Int32" },
    };

    [Theory]
    [MemberData(nameof(BrokenOverrides))]
    public void A_wrong_field_value_refuses_the_scene_naming_the_entry(string set, string message)
    {
        // Swaps both valid values for the single wrong one, so no other override can be the cause
        // of the refusal.
        var text = Valid.Replace("\"Health._health\": 80, \"Currency._value\": 30", set);
        using var test = new TestHost();
        var content = GameContent.For(test.Host);
        test.Host.Scenes.BuildList.Add("level", scene => LevelScene.Build(scene, Parse(text), content));
        var op = test.Host.Scenes.LoadSceneAsync(0);
        test.Step();
        Assert.IsType<LevelFileException>(op.Error);
        Assert.Contains("level_09.json: ", op.Error!.Message);
        Assert.Contains(message, op.Error.Message);
        // A refused level must not stay behind among the loaded scenes.
        Assert.DoesNotContain(test.Host.Scenes.LoadedScenes, s => s.Name == "level");
    }

    /// <summary>
    /// The lists are checked in both directions: "enemies" refuses the player and things that are
    /// not enemies, and "props" refuses the player and enemies.
    /// </summary>
    [Theory]
    [InlineData("enemies", "player", "sectors[0].enemies[0].template: \"player\" is the player; only enemies go under \"enemies\"")]
    [InlineData("enemies", "crate", "sectors[0].enemies[0].template: \"crate\" is not an enemy")]
    [InlineData("props", "brawler", "sectors[1].props[0].template: \"brawler\" is an enemy; it cannot be a prop")]
    [InlineData("props", "player", "sectors[1].props[0].template: \"player\" is the player; it cannot be a prop")]
    public void A_template_in_the_wrong_list_refuses_the_scene(string list, string template, string message)
    {
        var text = Mutate(r =>
        {
            // The prop stands at z 24, on open floor between the second sector's start at 18 and
            // its exit at 31, so its position gives no reason to refuse it.
            if (list == "enemies") r["sectors"]![0]!["enemies"]![0]!["template"] = template;
            else r["sectors"]![1]!["props"] = JsonNode.Parse($"[ {{ \"template\": \"{template}\", \"position\": [2, 0, 24] }} ]");
            // The values under "set" were written for the brawler; left in place, they could be
            // refused before the template is.
            if (list == "enemies") r["sectors"]![0]!["enemies"]![0]!.AsObject().Remove("set");
        });
        using var test = new TestHost();
        var content = GameContent.For(test.Host);
        test.Host.Scenes.BuildList.Add("level", scene => LevelScene.Build(scene, Parse(text), content));
        var op = test.Host.Scenes.LoadSceneAsync(0);
        test.Step();
        Assert.IsType<LevelFileException>(op.Error);
        Assert.StartsWith("level_09.json: " + message, op.Error!.Message);
        // A refused level leaves no player in the host, including when "player" was the misplaced
        // template.
        Assert.Null(test.Host.FindFirstObjectByType<Game.Players.Player>());
    }

    [Fact]
    public void Field_values_reach_the_placed_copy_before_its_creation_hooks()
    {
        using var test = new TestHost();
        var content = GameContent.For(test.Host);
        test.Host.Scenes.BuildList.Add("level", scene => LevelScene.Build(scene, Parse(Valid), content));
        test.Host.Scenes.LoadSceneAsync(0);
        test.Step();
        // The valid level has a single enemy, so the first one found is the one that carries the
        // values.
        var enemy = test.Host.FindFirstObjectByType<Enemy>()!;
        Assert.Equal(80f, enemy.Health.HP);
        Assert.Equal(1f, enemy.Health.HealthPercent); // the value set became the maximum
        Assert.Equal(30, enemy.GetComponent<Game.Save.Currency>()!.Value);
    }

    public static TheoryData<string> ShippedLevels => new(StillstrikeGame.LevelSceneNames);

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_shipped_levels_build_as_chains_of_two_to_five_rooms_behind_gates(string name)
    {
        var test = new TestHost();
        var content = GameContent.For(test.Host);
        // Reads the shipped file from disk, so its text passes the same parsing rules as the
        // damaged ones before the scene is built.
        var level = LevelFile.Load(StillstrikeGame.LevelPath(name), id => Templates.Find(id) is not null);
        test.Host.Scenes.BuildList.Add(name, scene => LevelScene.Build(scene, level, content));
        var op = test.Host.Scenes.LoadSceneAsync(0);
        test.Step();
        Assert.Null(op.Error);
        Assert.InRange(level.Sectors.Count, 2, 5);
        // A gate is demanded only of sectors that fight; one completed through its exit alone may
        // go without.
        Assert.All(level.Sectors.Where(s => s.Fights), s => Assert.NotNull(s.Gate));
        // A level needs a title of its own: one that merely repeats its scene name fails.
        Assert.NotEqual(Path.GetFileNameWithoutExtension(name), level.Name);
    }
}
