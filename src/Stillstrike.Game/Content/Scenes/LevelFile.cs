using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Storage;

namespace Stillstrike.Game.Content.Scenes;

/// <summary>A level scene as its data file describes it: floor, walls and the chain of sectors.</summary>
public sealed record LevelDefinition(string FileName, string Name, FloorDefinition Floor, IReadOnlyList<BlockDefinition> Walls,
    IReadOnlyList<SectorDefinition> Sectors);

public sealed record FloorDefinition(Vector3 Center, Vector2 Size, Color Color);

/// <summary>A box placed in the level (a wall): centre, full size, yaw in degrees.</summary>
public sealed record BlockDefinition(string Entry, Vector3 Position, Vector3 Size, float Yaw, Color Color);

public sealed record SectorDefinition(string Entry, string Name, Vector3 Start, BlockDefinition Exit, IReadOnlyList<PlacementDefinition> Enemies,
    IReadOnlyList<PlacementDefinition> Props);

/// <summary>A template copied into the level, with per-instance field values ("Health._health": 80).</summary>
public sealed record PlacementDefinition(string Entry, string Template, Vector3 Position, float Yaw,
    IReadOnlyList<KeyValuePair<string, JsonElement>> Overrides, PlacementKind Kind = PlacementKind.Prop);

/// <summary>Which list of its sector a placement comes from, and so what its template must be.</summary>
public enum PlacementKind
{
    Enemy,
    Prop,
}

/// <summary>A level file is wrong; the message names the file, the entry and the problem.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string fileName, string entry, string problem, Exception? inner = null)
        : base($"{fileName}: {(entry.Length == 0 ? "(top level)" : entry)}: {problem}", inner)
    {
        FileName = fileName;
        Entry = entry;
        Problem = problem;
    }

    public string FileName { get; }

    public string Entry { get; }

    public string Problem { get; }
}

/// <summary>
/// Reads and validates a level file. Everything the scene builder relies on is checked here, so a wrong file
/// is refused with the file, the entry and the problem instead of failing later in play.
/// </summary>
public static class LevelFile
{
    private static readonly Color DefaultFloor = Color.FromHex("#8a9a7b");
    private static readonly Color DefaultWall = Color.FromHex("#9b8c7c");

    public static LevelDefinition Load(string path, Func<string, bool> templateExists)
    {
        var fileName = Path.GetFileName(path);
        string text;
        try
        {
            text = DataStorage.ReadTextFile(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LevelFileException(fileName, "", $"cannot be read ({ex.Message})", ex);
        }
        return Parse(fileName, text, templateExists);
    }

    public static LevelDefinition Parse(string fileName, string text, Func<string, bool> templateExists)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new LevelFileException(fileName, $"line {ex.LineNumber + 1}", $"not valid JSON ({FirstSentence(ex.Message)})", ex);
        }
        using (doc)
        {
            var r = new Reader(fileName, templateExists);
            return r.Level(doc.RootElement);
        }
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message.TrimEnd('.');
    }

    private sealed class Reader(string fileName, Func<string, bool> templateExists)
    {
        private LevelFileException Error(string entry, string problem) => new(fileName, entry, problem);

        public LevelDefinition Level(JsonElement root)
        {
            Object(root, "");
            Known(root, "", "name", "floor", "walls", "sectors");
            var name = OptionalString(root, "", "name") ?? Path.GetFileNameWithoutExtension(fileName);
            var floor = Floor(Required(root, "", "floor"), "floor");
            var walls = Array(root, "", "walls", required: false, LevelLimits.MaxWalls).Select((w, i) => Block(w, $"walls[{i}]", DefaultWall)).ToList();
            var sectorElements = Array(root, "", "sectors", required: true, LevelLimits.MaxSectors);
            if (sectorElements.Count == 0) throw Error("sectors", "a level needs at least one sector");
            var sectors = sectorElements.Select((s, i) => Sector(s, $"sectors[{i}]", i)).ToList();
            var level = new LevelDefinition(fileName, name, floor, walls, sectors);
            LevelRules.Check(level);
            return level;
        }

        private FloorDefinition Floor(JsonElement e, string entry)
        {
            Object(e, entry);
            Known(e, entry, "center", "size", "color");
            var center = e.TryGetProperty("center", out var c) ? Position(c, entry + ".center") : Vector3.Zero;
            var size = Vector2Of(Required(e, entry, "size"), entry + ".size");
            if (!InRange(size.X, LevelLimits.MinFloorSide, LevelLimits.MaxSide) || !InRange(size.Y, LevelLimits.MinFloorSide, LevelLimits.MaxSide))
            {
                throw Error(entry + ".size", $"both sides must be from {LevelLimits.MinFloorSide} to {LevelLimits.MaxSide} m");
            }
            return new FloorDefinition(center, size, ColorOf(e, entry, DefaultFloor));
        }

        private BlockDefinition Block(JsonElement e, string entry, Color defaultColor)
        {
            Object(e, entry);
            Known(e, entry, "position", "size", "yaw", "color");
            var position = Position(Required(e, entry, "position"), entry + ".position");
            var size = Vector3Of(Required(e, entry, "size"), entry + ".size");
            if (!InRange(size.X, LevelLimits.MinSide, LevelLimits.MaxSide) || !InRange(size.Y, LevelLimits.MinSide, LevelLimits.MaxSide)
                || !InRange(size.Z, LevelLimits.MinSide, LevelLimits.MaxSide))
            {
                throw Error(entry + ".size", $"every side must be from {LevelLimits.MinSide} to {LevelLimits.MaxSide} m");
            }
            return new BlockDefinition(entry, position, size, Yaw(e, entry), ColorOf(e, entry, defaultColor));
        }

        private SectorDefinition Sector(JsonElement e, string entry, int index)
        {
            Object(e, entry);
            Known(e, entry, "name", "start", "exit", "enemies", "props");
            var name = OptionalString(e, entry, "name") ?? $"Sector {index + 1}";
            var start = Position(Required(e, entry, "start"), entry + ".start");
            var exit = Block(Required(e, entry, "exit"), entry + ".exit", Color.Clear);
            var enemies = Array(e, entry, "enemies", required: false, LevelLimits.MaxEnemiesPerSector)
                .Select((p, i) => Placement(p, $"{entry}.enemies[{i}]", PlacementKind.Enemy)).ToList();
            var props = Array(e, entry, "props", required: false, LevelLimits.MaxPropsPerSector)
                .Select((p, i) => Placement(p, $"{entry}.props[{i}]", PlacementKind.Prop)).ToList();
            return new SectorDefinition(entry, name, start, exit, enemies, props);
        }

        private PlacementDefinition Placement(JsonElement e, string entry, PlacementKind kind)
        {
            Object(e, entry);
            Known(e, entry, "template", "position", "yaw", "set");
            var template = OptionalString(e, entry, "template") ?? throw Error(entry, "\"template\" is missing");
            if (!templateExists(template)) throw Error(entry + ".template", $"unknown template \"{template}\"");
            var position = Position(Required(e, entry, "position"), entry + ".position");
            var yaw = Yaw(e, entry);
            var overrides = new List<KeyValuePair<string, JsonElement>>();
            if (e.TryGetProperty("set", out var set))
            {
                Object(set, entry + ".set");
                Known(set, entry + ".set");
                foreach (var p in set.EnumerateObject())
                {
                    if (p.Name.Split('.') is not [{ Length: > 0 }, { Length: > 0 }])
                    {
                        throw Error($"{entry}.set.{p.Name}", "a field is named \"Component.field\"");
                    }
                    overrides.Add(new(p.Name, p.Value.Clone()));
                }
            }
            if (overrides.Count > LevelLimits.MaxOverrides) throw Error(entry + ".set", $"at most {LevelLimits.MaxOverrides} fields may be set");
            return new PlacementDefinition(entry, template, position, yaw, overrides, kind);
        }

        private void Object(JsonElement e, string entry)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(entry, $"expected an object, found {Kind(e)}");
        }

        /// <summary>Refuses keys given twice and, when <paramref name="keys"/> are listed, keys not among them.</summary>
        private void Known(JsonElement e, string entry, params string[] keys)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                if (keys.Length > 0 && System.Array.IndexOf(keys, p.Name) < 0)
                {
                    throw Error(Join(entry, p.Name), $"unknown key (expected one of {string.Join(", ", keys)})");
                }
                if (!seen.Add(p.Name)) throw Error(Join(entry, p.Name), "the key is given more than once");
            }
        }

        private JsonElement Required(JsonElement e, string entry, string key) =>
            e.TryGetProperty(key, out var v) ? v : throw Error(entry, $"\"{key}\" is missing");

        private List<JsonElement> Array(JsonElement e, string entry, string key, bool required, int max)
        {
            if (!e.TryGetProperty(key, out var v))
            {
                if (required) throw Error(entry, $"\"{key}\" is missing");
                return new List<JsonElement>();
            }
            if (v.ValueKind != JsonValueKind.Array) throw Error(Join(entry, key), $"expected an array, found {Kind(v)}");
            if (v.GetArrayLength() > max) throw Error(Join(entry, key), $"at most {max} entries fit in a level, found {v.GetArrayLength()}");
            return v.EnumerateArray().ToList();
        }

        private string? OptionalString(JsonElement e, string entry, string key)
        {
            if (!e.TryGetProperty(key, out var v)) return null;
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
            if (!e.TryGetSingle(out var f) || !float.IsFinite(f)) throw Error(entry, $"{Kind(e)} is out of range");
            return f;
        }

        private static bool InRange(float v, float min, float max) => v >= min && v <= max;

        /// <summary>A point of the level: across and along within the level's reach, height within its floors and ceilings.</summary>
        private Vector3 Position(JsonElement e, string entry)
        {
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
            if (!e.TryGetProperty("yaw", out var y)) return 0f;
            var yaw = Number(y, entry + ".yaw");
            if (!InRange(yaw, -LevelLimits.MaxYaw, LevelLimits.MaxYaw)) throw Error(entry + ".yaw", $"expected degrees within ±{LevelLimits.MaxYaw}");
            return yaw;
        }

        private Vector3 Vector3Of(JsonElement e, string entry)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Error(entry, $"expected [x, y, z], found {Kind(e)}");
            return new Vector3(Number(e[0], entry + "[0]"), Number(e[1], entry + "[1]"), Number(e[2], entry + "[2]"));
        }

        private Vector2 Vector2Of(JsonElement e, string entry)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw Error(entry, $"expected [x, z], found {Kind(e)}");
            return new Vector2(Number(e[0], entry + "[0]"), Number(e[1], entry + "[1]"));
        }

        private Color ColorOf(JsonElement e, string entry, Color fallback)
        {
            if (!e.TryGetProperty("color", out var v)) return fallback;
            var text = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            // AllowHexSpecifier alone: HexNumber would let "#12345 " through and fail later in the parse.
            if (text.Length is not (7 or 9) || text[0] != '#' || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
            {
                throw Error(entry + ".color", $"expected a colour \"#rrggbb\" or \"#rrggbbaa\", found {Kind(v)}");
            }
            return Color.FromHex(text);
        }

        private static string Join(string entry, string key) => entry.Length == 0 ? key : entry + "." + key;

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
