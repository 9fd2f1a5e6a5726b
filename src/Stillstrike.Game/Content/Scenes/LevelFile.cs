/*
 * Turns the JSON text of a level into a LevelDefinition, or refuses it with a LevelFileException.
 * Load reads the text and passes it to Parse, which opens a JSON document and gives its root to a
 * Reader. The Reader walks down the tree, handing each method the path of the entry it is reading
 * so that errors can name it, and ends with LevelRules.Check on the whole level. ReadCamera is a
 * separate, lighter route that scans tokens for one key and falls back to a default where Parse
 * would refuse.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Storage;
using Stillstrike.Game.Cameras;

namespace Stillstrike.Game.Content.Scenes;

/// <summary>A level scene as its data file describes it: look, floor, walls, cover and the chain of sectors.</summary>
public sealed record LevelDefinition(string FileName, string Name, FloorDefinition Floor, IReadOnlyList<BlockDefinition> Walls,
    IReadOnlyList<SectorDefinition> Sectors)
{
    public CameraType Camera { get; init; } = CameraType.Perspective;

    /// <summary>
    /// Kept beside the blocks although their colours are already resolved: surroundings, sky, light
    /// and ambient are carried nowhere else.
    /// </summary>
    public LevelPalette Palette { get; init; } = LevelPalette.Default;

    /// <summary>Waist-high blocks: nobody walks through them, but what flies above their top passes.</summary>
    public IReadOnlyList<BlockDefinition> LowWalls { get; init; } = System.Array.Empty<BlockDefinition>();

    public IReadOnlyList<PillarDefinition> Pillars { get; init; } = System.Array.Empty<PillarDefinition>();
}

/// <summary>The colours a level is remembered by; every one has a default, and a block's own colour wins over it.</summary>
public sealed record LevelPalette(Color Floor, Color Walls, Color LowWalls, Color Pillars, Color Gates, Color Exits, Color Surroundings,
    Color Sky, Color Light, Color Ambient)
{
    /// <summary>
    /// Also the fallback for single colours: a palette in a file that gives only "walls" takes the
    /// other nine from here.
    /// </summary>
    public static readonly LevelPalette Default = new(
        Floor: Color.FromHex("#8a9a7b"),
        Walls: Color.FromHex("#9b8c7c"),
        LowWalls: Color.FromHex("#8c7f70"),
        Pillars: Color.FromHex("#a89c8c"),
        Gates: Color.FromHex("#5a4632"),
        Exits: Color.Clear,
        Surroundings: Color.FromHex("#4f5d45"),
        Sky: new Color(0.55f, 0.75f, 0.9f),
        Light: new Color(1f, 0.96f, 0.88f),
        Ambient: new Color(0.52f, 0.58f, 0.68f));
}

/// <summary>A round pillar standing on the floor: the centre of its base, radius and height in metres.</summary>
public sealed record PillarDefinition(string Entry, Vector3 Position, float Radius, float Height, Color Color);

/// <summary>
/// Size.X runs along x and Size.Y along z, and Center.Y is the height characters stand at. A centre
/// of (0, 0, 8) with size (24, 30) covers x from -12 to 12 and z from -7 to 23.
/// </summary>
public sealed record FloorDefinition(Vector3 Center, Vector2 Size, Color Color);

/// <summary>A box placed in the level (a wall): centre, full size, yaw in degrees.</summary>
public sealed record BlockDefinition(string Entry, Vector3 Position, Vector3 Size, float Yaw, Color Color);

/// <summary>
/// Entry is the path in the file, such as "sectors[0]", kept so that a check made after parsing can
/// still say where a problem is. The exit is mandatory; a sector without a gate has null there.
/// </summary>
public sealed record SectorDefinition(string Entry, string Name, Vector3 Start, BlockDefinition Exit, IReadOnlyList<PlacementDefinition> Enemies,
    IReadOnlyList<PlacementDefinition> Props)
{
    /// <summary>The barrier in front of the exit, shut while the sector fights and after the player has left it.</summary>
    public BlockDefinition? Gate { get; init; }

    /// <summary>A sector with enemies clears by its kills; one without completes through its exit.</summary>
    public bool Fights => Enemies.Count > 0;
}

/// <summary>A template copied into the level, with per-instance field values ("Health._health": 80).</summary>
public sealed record PlacementDefinition(string Entry, string Template, Vector3 Position, float Yaw,
    IReadOnlyList<KeyValuePair<string, JsonElement>> Overrides, PlacementKind Kind = PlacementKind.Prop);

/// <summary>Which list of its sector a placement comes from, and so what its template must be.</summary>
public enum PlacementKind
{
    Enemy,
    /// <summary>
    /// Also what a PlacementDefinition gets when its creator names no kind.
    /// </summary>
    Prop,
}

/// <summary>A level file is wrong; the message names the file, the entry and the problem, and where the format is described.</summary>
public sealed class LevelFileException : Exception
{
    /// <summary>The designers' page on the level format, in the repository.</summary>
    public const string FormatPage = "docs/level-format.md";

    /// <summary>
    /// For "a.json", "walls[2].size" and a problem P the message reads "a.json: walls[2].size: P
    /// (see docs/level-format.md)". An empty entry means the root of the file and is shown as "(top
    /// level)".
    /// </summary>
    public LevelFileException(string fileName, string entry, string problem, Exception? inner = null)
        : base($"{fileName}: {(entry.Length == 0 ? "(top level)" : entry)}: {problem} (see {FormatPage})", inner)
    {
        FileName = fileName;
        Entry = entry;
        Problem = problem;
    }

    public string FileName { get; }

    /// <summary>
    /// The path as it was passed in, so it stays empty for a root problem, unlike in the message.
    /// </summary>
    public string Entry { get; }

    /// <summary>
    /// The bare problem, without file, entry or format page.
    /// </summary>
    public string Problem { get; }
}

/// <summary>
/// Reads and validates a level file. Everything the scene builder relies on is checked here, so a wrong file
/// is refused with the file, the entry and the problem instead of failing later in play.
/// </summary>
public static class LevelFile
{
    /// <summary>Tallest a low wall may be: above it, shots and sight pass.</summary>
    public const float LowWallMaxHeight = 1.2f;

    /// <summary>
    /// Pillar puts these defaults through the same range checks as values from a file, so they must
    /// stay between LevelLimits.MinSide and MaxSide or a pillar without the key is refused.
    /// </summary>
    public const float DefaultPillarRadius = 0.5f;
    public const float DefaultPillarHeight = 3f;

    /// <summary>
    /// Only the file name without its folders goes on to Parse, and so into messages and the
    /// definition. templateExists is asked once for each placement while parsing.
    /// </summary>
    public static LevelDefinition Load(string path, Func<string, bool> templateExists) =>
        Parse(Path.GetFileName(path), ReadText(path), templateExists);

    /// <summary>The file's text; a file that cannot be read is refused like a malformed one.</summary>
    public static string ReadText(string path)
    {
        try
        {
            return DataStorage.ReadTextFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access failures are translated, with the cause kept as the inner
            // exception; other exceptions pass through unchanged.
            throw new LevelFileException(Path.GetFileName(path), "", $"cannot be read ({ex.Message})", ex);
        }
    }

    /// <summary>
    /// Only the camera of a level file, for the catalogue; a file that cannot be read gives the perspective camera
    /// here and is refused with its problem when the level loads.
    /// </summary>
    public static CameraType ReadCamera(string path)
    {
        try
        {
            // ReadAllText drops a byte order mark and GetBytes adds none. That matters because
            // Utf8JsonReader does not accept one at the start.
            return CameraIn(Encoding.UTF8.GetBytes(File.ReadAllText(path)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            return CameraType.Perspective;
        }
    }

    /// <summary>
    /// The top-level "camera" of a level file's text, read in one pass without building a document (the catalogue
    /// reads every level file at start); the whole text must still be valid JSON.
    /// </summary>
    private static CameraType CameraIn(ReadOnlySpan<byte> json)
    {
        // These settings must match Options below, or a file with comments or trailing commas
        // would load but lose its camera in the catalogue.
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // A root that is not an object has no keys to look for; Parse is what refuses such a file.
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return CameraType.Perspective;
        CameraType? found = null;
        while (reader.Read())
        {
            // Depth 1 is the root object's own keys. A "camera" key nested in a sector or palette
            // lies deeper and is passed over.
            if (reader.CurrentDepth != 1 || reader.TokenType != JsonTokenType.PropertyName) continue;
            // Compared before the next Read, after which the reader stands on the value and the
            // key can no longer be tested.
            var isCamera = reader.ValueTextEquals("camera"u8);
            // Moves onto the value. If that is an object or array, the loop runs on through its
            // contents, which the depth test skips.
            reader.Read();
            // The last "camera" counts, as a document's look-up finds it.
            if (isCamera) found = reader.TokenType == JsonTokenType.String ? CameraOf(reader.GetString()) : null;
        }
        // Null here means no camera key, a value that is not text, or an unknown word.
        return found ?? CameraType.Perspective;
    }

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// A missing text means perspective, while an unknown word gives null so that each caller
    /// decides: the Reader refuses it and CameraIn falls back. The match is case-sensitive, so
    /// "Perspective" is unknown.
    /// </summary>
    private static CameraType? CameraOf(string? text) => text switch
    {
        null or "perspective" => CameraType.Perspective,
        "orthographic" => CameraType.Orthographic,
        _ => null,
    };

    /// <summary>
    /// Throws LevelFileException for malformed JSON and for the first broken rule found, so a file
    /// with several mistakes reports them one load at a time.
    /// </summary>
    public static LevelDefinition Parse(string fileName, string text, Func<string, bool> templateExists)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException ex)
        {
            throw new LevelFileException(fileName, $"line {ex.LineNumber + 1}", $"not valid JSON ({FirstSentence(ex.Message)})", ex);
        }
        // The document is closed on return, after which its elements can't be read. Whatever
        // outlives this block has to be a plain value or a clone, as the overrides in Placement
        // are.
        using (doc)
        {
            var r = new Reader(fileName, templateExists);
            return r.Level(doc.RootElement);
        }
    }

    /// <summary>
    /// JsonException appends its own position after the first sentence, which would repeat the line
    /// already given. "'x' is invalid. LineNumber: 2 | ..." becomes "'x' is invalid"; a message
    /// without ". " only loses its closing full stop.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message.TrimEnd('.');
    }

    /// <summary>
    /// One instance serves one file. Its methods check an element's kind before reading it, since
    /// JsonElement throws InvalidOperationException on the wrong kind and that would escape without
    /// file or entry.
    /// </summary>
    private sealed class Reader(string fileName, Func<string, bool> templateExists)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write "?? throw Error(...)"
        /// inside an expression.
        /// </summary>
        private LevelFileException Error(string entry, string problem) => new(fileName, entry, problem);

        public LevelDefinition Level(JsonElement root)
        {
            Object(root, "");
            // Unknown keys are refused before anything is read, so a misspelt optional key such as
            // "lowwalls" is an error rather than silently ignored.
            Known(root, "", "name", "camera", "palette", "floor", "walls", "lowWalls", "pillars", "sectors");
            // Without a name, "arena.json" is called "arena".
            var name = OptionalString(root, "", "name") ?? Path.GetFileNameWithoutExtension(fileName);
            var camera = Camera(root);
            // Read before the floor, walls and sectors because its colours are their defaults.
            var palette = root.TryGetProperty("palette", out var pal) ? Palette(pal, "palette") : LevelPalette.Default;
            var floor = Floor(Required(root, "", "floor"), "floor", palette.Floor);
            // ToList makes the checks run here, once and in file order, while the document is
            // open; a lazy sequence would put them off and repeat them at each enumeration.
            var walls = Array(root, "", "walls", required: false, LevelLimits.MaxWalls).Select((w, i) => Block(w, $"walls[{i}]", palette.Walls)).ToList();
            // Low walls and pillars are each counted separately against MaxWalls, not together
            // with the walls.
            var lowWalls = Array(root, "", "lowWalls", required: false, LevelLimits.MaxWalls).Select((w, i) => LowWall(w, $"lowWalls[{i}]", palette.LowWalls)).ToList();
            var pillars = Array(root, "", "pillars", required: false, LevelLimits.MaxWalls).Select((p, i) => Pillar(p, $"pillars[{i}]", palette.Pillars)).ToList();
            var sectorElements = Array(root, "", "sectors", required: true, LevelLimits.MaxSectors);
            // Array accepts an empty list even when the key is required, so emptiness needs its
            // own test.
            if (sectorElements.Count == 0) throw Error("sectors", "a level needs at least one sector");
            var sectors = sectorElements.Select((s, i) => Sector(s, $"sectors[{i}]", i, palette)).ToList();
            var level = new LevelDefinition(fileName, name, floor, walls, sectors)
            {
                Camera = camera,
                Palette = palette,
                LowWalls = lowWalls,
                Pillars = pillars,
            };
            // Comes last because it takes the finished level, when each entry has already passed
            // its own checks.
            LevelRules.Check(level);
            return level;
        }

        private CameraType Camera(JsonElement root)
        {
            var text = OptionalString(root, "", "camera");
            // A missing key has already become perspective in CameraOf, so only a given but
            // unknown word reaches the error.
            return CameraOf(text) ?? throw Error("camera", $"expected \"perspective\" or \"orthographic\", found \"{text}\"");
        }

        private LevelPalette Palette(JsonElement e, string entry)
        {
            Object(e, entry);
            Known(e, entry, "floor", "walls", "lowWalls", "pillars", "gates", "exits", "surroundings", "sky", "light", "ambient");
            // Each key is optional on its own, so a partial palette is filled up from the default
            // one.
            var d = LevelPalette.Default;
            return new LevelPalette(
                ColorOf(e, entry, "floor", d.Floor), ColorOf(e, entry, "walls", d.Walls), ColorOf(e, entry, "lowWalls", d.LowWalls),
                ColorOf(e, entry, "pillars", d.Pillars), ColorOf(e, entry, "gates", d.Gates), ColorOf(e, entry, "exits", d.Exits),
                ColorOf(e, entry, "surroundings", d.Surroundings), ColorOf(e, entry, "sky", d.Sky), ColorOf(e, entry, "light", d.Light),
                ColorOf(e, entry, "ambient", d.Ambient));
        }

        private BlockDefinition LowWall(JsonElement e, string entry, Color defaultColor)
        {
            var block = Block(e, entry, defaultColor);
            // Position is the block's centre, so half the height goes on top. At y 0.5 a height of
            // 1 gives a top of 1 m and passes; at y 0.8 a height of 1.6 gives 1.6 m and is
            // refused. The top is measured from y = 0.
            var top = block.Position.Y + block.Size.Y / 2;
            if (top > LowWallMaxHeight) throw Error(entry + ".size", $"a low wall reaches at most {LowWallMaxHeight} m high, this one {top} m; make it a wall");
            return block;
        }

        private PillarDefinition Pillar(JsonElement e, string entry, Color defaultColor)
        {
            Object(e, entry);
            Known(e, entry, "position", "radius", "height", "color");
            var position = Position(Required(e, entry, "position"), entry + ".position");
            // The default stands in only for a missing key; an explicit null goes to Number and is
            // refused.
            var radius = e.TryGetProperty("radius", out var r) ? Number(r, entry + ".radius") : DefaultPillarRadius;
            var height = e.TryGetProperty("height", out var h) ? Number(h, entry + ".height") : DefaultPillarHeight;
            // Radius and height share the limits for block sides, though the radius is only half
            // the pillar's width.
            if (!InRange(radius, LevelLimits.MinSide, LevelLimits.MaxSide)) throw Error(entry + ".radius", $"must be from {LevelLimits.MinSide} to {LevelLimits.MaxSide} m");
            if (!InRange(height, LevelLimits.MinSide, LevelLimits.MaxSide)) throw Error(entry + ".height", $"must be from {LevelLimits.MinSide} to {LevelLimits.MaxSide} m");
            return new PillarDefinition(entry, position, radius, height, ColorOf(e, entry, defaultColor));
        }

        private FloorDefinition Floor(JsonElement e, string entry, Color defaultColor)
        {
            Object(e, entry);
            Known(e, entry, "center", "size", "color");
            var center = e.TryGetProperty("center", out var c) ? Position(c, entry + ".center") : Vector3.Zero;
            // Two numbers, [x, z]; the second is held in Y although it runs along z.
            var size = Vector2Of(Required(e, entry, "size"), entry + ".size");
            // A floor has its own lower limit, MinFloorSide, but shares the upper one with blocks.
            if (!InRange(size.X, LevelLimits.MinFloorSide, LevelLimits.MaxSide) || !InRange(size.Y, LevelLimits.MinFloorSide, LevelLimits.MaxSide))
            {
                throw Error(entry + ".size", $"both sides must be from {LevelLimits.MinFloorSide} to {LevelLimits.MaxSide} m");
            }
            return new FloorDefinition(center, size, ColorOf(e, entry, defaultColor));
        }

        /// <summary>
        /// Shared by walls, low walls, exits and gates, which differ only in the default colour
        /// passed in and, for low walls, an extra height check.
        /// </summary>
        private BlockDefinition Block(JsonElement e, string entry, Color defaultColor)
        {
            Object(e, entry);
            Known(e, entry, "position", "size", "yaw", "color");
            var position = Position(Required(e, entry, "position"), entry + ".position");
            // Full sides along the block's own axes, before its yaw is applied.
            var size = Vector3Of(Required(e, entry, "size"), entry + ".size");
            if (!InRange(size.X, LevelLimits.MinSide, LevelLimits.MaxSide) || !InRange(size.Y, LevelLimits.MinSide, LevelLimits.MaxSide)
                || !InRange(size.Z, LevelLimits.MinSide, LevelLimits.MaxSide))
            {
                throw Error(entry + ".size", $"every side must be from {LevelLimits.MinSide} to {LevelLimits.MaxSide} m");
            }
            return new BlockDefinition(entry, position, size, Yaw(e, entry), ColorOf(e, entry, defaultColor));
        }

        private SectorDefinition Sector(JsonElement e, string entry, int index, LevelPalette palette)
        {
            Object(e, entry);
            Known(e, entry, "name", "start", "exit", "gate", "enemies", "props");
            // The index counts from zero and the name from one, so the first unnamed sector is
            // "Sector 1".
            var name = OptionalString(e, entry, "name") ?? $"Sector {index + 1}";
            var start = Position(Required(e, entry, "start"), entry + ".start");
            var exit = Block(Required(e, entry, "exit"), entry + ".exit", palette.Exits);
            // Leaving the key out gives no gate. Writing "gate": null does not: the key is found,
            // and Block refuses it as not an object.
            var gate = e.TryGetProperty("gate", out var g) ? Block(g, entry + ".gate", palette.Gates) : null;
            // A missing or empty list is allowed and makes Fights false, so the sector completes
            // through its exit.
            var enemies = Array(e, entry, "enemies", required: false, LevelLimits.MaxEnemiesPerSector)
                .Select((p, i) => Placement(p, $"{entry}.enemies[{i}]", PlacementKind.Enemy)).ToList();
            var props = Array(e, entry, "props", required: false, LevelLimits.MaxPropsPerSector)
                .Select((p, i) => Placement(p, $"{entry}.props[{i}]", PlacementKind.Prop)).ToList();
            return new SectorDefinition(entry, name, start, exit, enemies, props) { Gate = gate };
        }

        /// <summary>
        /// Records the kind but tests only that the template exists, not that it suits that kind.
        /// </summary>
        private PlacementDefinition Placement(JsonElement e, string entry, PlacementKind kind)
        {
            Object(e, entry);
            Known(e, entry, "template", "position", "yaw", "set");
            // A blank or non-text template is refused inside OptionalString, so null here can only
            // mean the key is absent.
            var template = OptionalString(e, entry, "template") ?? throw Error(entry, "\"template\" is missing");
            if (!templateExists(template)) throw Error(entry + ".template", $"unknown template \"{template}\"");
            var position = Position(Required(e, entry, "position"), entry + ".position");
            var yaw = Yaw(e, entry);
            var overrides = new List<KeyValuePair<string, JsonElement>>();
            if (e.TryGetProperty("set", out var set))
            {
                Object(set, entry + ".set");
                // With no keys listed only repeats are refused, as field names depend on the
                // template and can't be listed here.
                Known(set, entry + ".set");
                foreach (var p in set.EnumerateObject())
                {
                    // Exactly two non-empty parts around one dot: "Health._health" passes, while
                    // "Health", "Health." and "A.b.c" are refused. Whether the component and field
                    // exist is not checked here.
                    if (p.Name.Split('.') is not [{ Length: > 0 }, { Length: > 0 }])
                    {
                        throw Error($"{entry}.set.{p.Name}", "a field is named \"Component.field\"");
                    }
                    // The clone has its own memory and stays readable after Parse closes the
                    // document.
                    overrides.Add(new(p.Name, p.Value.Clone()));
                }
            }
            if (overrides.Count > LevelLimits.MaxOverrides) throw Error(entry + ".set", $"at most {LevelLimits.MaxOverrides} fields may be set");
            return new PlacementDefinition(entry, template, position, yaw, overrides, kind);
        }

        /// <summary>
        /// Must come before Known and TryGetProperty, which both need an object.
        /// </summary>
        private void Object(JsonElement e, string entry)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(entry, $"expected an object, found {Kind(e)}");
        }

        /// <summary>Refuses keys given twice and, when <paramref name="keys"/> are listed, keys not among them.</summary>
        private void Known(JsonElement e, string entry, params string[] keys)
        {
            // Keys are compared exactly, so "Name" is not a repeat of "name" but an unknown key.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                if (keys.Length > 0 && System.Array.IndexOf(keys, p.Name) < 0)
                {
                    throw Error(Join(entry, p.Name), $"unknown key (expected one of {string.Join(", ", keys)})");
                }
                // Without this a repeated key would pass unnoticed, since TryGetProperty returns
                // the last one and the earlier value would be lost.
                if (!seen.Add(p.Name)) throw Error(Join(entry, p.Name), "the key is given more than once");
            }
        }

        /// <summary>
        /// The error names the enclosing entry, with the key in the problem, because the missing
        /// entry has no place of its own in the file.
        /// </summary>
        private JsonElement Required(JsonElement e, string entry, string key) =>
            e.TryGetProperty(key, out var v) ? v : throw Error(entry, $"\"{key}\" is missing");

        /// <summary>
        /// Within this class the name hides System.Array, which is why Known writes that one out in
        /// full. A missing optional key gives an empty list, so callers need no null test.
        /// </summary>
        private List<JsonElement> Array(JsonElement e, string entry, string key, bool required, int max)
        {
            if (!e.TryGetProperty(key, out var v))
            {
                if (required) throw Error(entry, $"\"{key}\" is missing");
                return new List<JsonElement>();
            }
            if (v.ValueKind != JsonValueKind.Array) throw Error(Join(entry, key), $"expected an array, found {Kind(v)}");
            // The length is tested before the elements are copied, so an oversized list is refused
            // without reading its entries.
            if (v.GetArrayLength() > max) throw Error(Join(entry, key), $"at most {max} entries fit in a level, found {v.GetArrayLength()}");
            return v.EnumerateArray().ToList();
        }

        /// <summary>
        /// Null means the key is absent and nothing else; a value that is blank, null or not text
        /// is an error.
        /// </summary>
        private string? OptionalString(JsonElement e, string entry, string key)
        {
            if (!e.TryGetProperty(key, out var v)) return null;
            // The kind is tested first because GetString throws on a number or an object.
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            {
                throw Error(Join(entry, key), $"expected a non-empty text, found {Kind(v)}");
            }
            var text = v.GetString()!;
            if (text.Length > LevelLimits.MaxTextLength) throw Error(Join(entry, key), $"at most {LevelLimits.MaxTextLength} characters");
            return text;
        }

        private float Number(JsonElement e, string entry)
        {
            if (e.ValueKind != JsonValueKind.Number) throw Error(entry, $"expected a number, found {Kind(e)}");
            // A number too large for a float, such as 1e39, may come back as infinity instead of
            // failing, hence the second test.
            if (!e.TryGetSingle(out var f) || !float.IsFinite(f)) throw Error(entry, $"{Kind(e)} is out of range");
            return f;
        }

        /// <summary>
        /// Both ends count as inside.
        /// </summary>
        private static bool InRange(float v, float min, float max) => v >= min && v <= max;

        /// <summary>A point of the level: across and along within the level's reach, height within its floors and ceilings.</summary>
        private Vector3 Position(JsonElement e, string entry)
        {
            // Shape and number errors come first, naming a single coordinate; the range error
            // below names the whole point.
            var p = Vector3Of(e, entry);
            if (!InRange(p.X, -LevelLimits.MaxReach, LevelLimits.MaxReach) || !InRange(p.Z, -LevelLimits.MaxReach, LevelLimits.MaxReach)
                || !InRange(p.Y, -LevelLimits.MaxHeight, LevelLimits.MaxHeight))
            {
                throw Error(entry, $"({p.X}, {p.Y}, {p.Z}) lies beyond what a level holds (x and z within ±{LevelLimits.MaxReach} m, y within ±{LevelLimits.MaxHeight} m)");
            }
            return p;
        }

        private float Yaw(JsonElement e, string entry)
        {
            // No yaw means no turn. Values are kept as written, not wrapped into one circle.
            if (!e.TryGetProperty("yaw", out var y)) return 0f;
            var yaw = Number(y, entry + ".yaw");
            if (!InRange(yaw, -LevelLimits.MaxYaw, LevelLimits.MaxYaw)) throw Error(entry + ".yaw", $"expected degrees within ±{LevelLimits.MaxYaw}");
            return yaw;
        }

        private Vector3 Vector3Of(JsonElement e, string entry)
        {
            // The length is settled before indexing, which would otherwise throw an error without
            // an entry.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Error(entry, $"expected [x, y, z], found {Kind(e)}");
            // Each coordinate gets its own path, so a wrong height in the first wall's size is
            // reported at "walls[0].size[1]".
            return new Vector3(Number(e[0], entry + "[0]"), Number(e[1], entry + "[1]"), Number(e[2], entry + "[2]"));
        }

        private Vector2 Vector2Of(JsonElement e, string entry)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw Error(entry, $"expected [x, z], found {Kind(e)}");
            return new Vector2(Number(e[0], entry + "[0]"), Number(e[1], entry + "[1]"));
        }

        /// <summary>
        /// For elements with a single colour under "color"; Palette uses the longer form with a key
        /// for each colour.
        /// </summary>
        private Color ColorOf(JsonElement e, string entry, Color fallback) => ColorOf(e, entry, "color", fallback);

        private Color ColorOf(JsonElement e, string entry, string key, Color fallback)
        {
            if (!e.TryGetProperty(key, out var v)) return fallback;
            // Anything but text becomes an empty string, which the length test refuses before
            // text[0] is touched. The lengths 7 and 9 are the "#" plus six or eight digits.
            var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            // AllowHexSpecifier alone: HexNumber would let "#12345 " through and fail later in the parse.
            if (text.Length is not (7 or 9) || text[0] != '#' || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
            {
                throw Error(Join(entry, key), $"expected a colour \"#rrggbb\" or \"#rrggbbaa\", found {Kind(v)}");
            }
            // Reached only with a "#" and the right number of hex digits, so the conversion can
            // rely on that form.
            return Color.FromHex(text);
        }

        /// <summary>
        /// Keeps root keys free of a leading dot: "" and "floor" give "floor", "floor" and "size"
        /// give "floor.size".
        /// </summary>
        private static string Join(string entry, string key) => entry.Length == 0 ? key : entry + "." + key;

        /// <summary>
        /// Describes the value found, for error messages. Text over 40 characters is cut to 37 plus
        /// "...", keeping it at 40, and numbers appear as typed in the file rather than as rounded
        /// floats.
        /// </summary>
        private static string Kind(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => e.GetString()!.Length <= 40 ? $"\"{e.GetString()}\"" : $"\"{e.GetString()![..37]}...\"",
            JsonValueKind.Number => e.GetRawText(),
            JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
            JsonValueKind.Object => "an object",
            JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
            _ => "null",
        };
    }
}
