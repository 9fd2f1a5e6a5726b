using System.Globalization;
using System.Text.Json.Nodes;

namespace Stillstrike.Game.Tests.Fixtures;

/// <summary>
/// Seeded damage to a JSON text, the way hands, tools and disks damage files: dropped keys, values of the wrong type,
/// extreme and non-finite numbers, stray spaces, keys given twice, reshaped structure, and cut or garbled text.
/// The same seed always gives the same damage.
/// </summary>
internal sealed class JsonMutator
{
    private const string Twin = "~twin~";

    private static readonly JsonNode?[] Values =
    {
        null, true, false, 0, -1, 1, 7, 0.5, 1.5, -0.0, 1e-45, 3.4e38, -3.4e38, 1e39, 5e-324, 1e308,
        int.MaxValue, int.MinValue, 2147483648L, -2147483649L, "", " ", "1", "#12345 ", "player", "enemy_placeholder", "crate",
        "nobody", new JsonArray(), new JsonArray(1, 2), new JsonArray(0, 0, 0), new JsonObject(),
    };

    private static readonly string[] BadTokens = { "NaN", "Infinity", "-Infinity", "1e99999", "0x10", "'x'", "undefined" };

    private readonly Random _random;
    private readonly int _maxChanges;

    /// <param name="maxChanges">At most this many changes per text; one change leaves more files that still load.</param>
    public JsonMutator(int seed, int maxChanges = 3)
    {
        _random = new Random(seed);
        _maxChanges = maxChanges;
    }

    public string Mutate(string json)
    {
        var root = JsonNode.Parse(json)!;
        var count = 1 + _random.Next(_maxChanges);
        string? text = null;
        for (var i = 0; i < count; i++)
        {
            if (_random.Next(8) == 0)
            {
                text = Garble(text ?? Write(root));
                break; // the text is no longer a tree to change
            }
            root = Change(root);
        }
        return text ?? Write(root);
    }

    private JsonNode Change(JsonNode root)
    {
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        var node = nodes[_random.Next(nodes.Count)];
        var parent = node.Parent;
        switch (_random.Next(9))
        {
            case 0 when parent is not null: // drop it
                Remove(node);
                return root;
            case 1: // a value of another type, or an extreme number
                return Replace(root, node, Values[_random.Next(Values.Length)]?.DeepClone());
            case 2 when node is JsonValue v && v.TryGetValue<double>(out var d): // nudge a number far away
                return Replace(root, node, JsonValue.Create(d * Math.Pow(10, _random.Next(-50, 50)) * (_random.Next(2) == 0 ? -1 : 1)));
            case 3 when node is JsonValue s && s.TryGetValue<string>(out var str): // stray spaces
                return Replace(root, node, JsonValue.Create(_random.Next(2) == 0 ? " " + str : str + " "));
            case 4 when node is JsonObject o && o.Count > 0: // a key given twice
                var (key, value) = o.ElementAt(_random.Next(o.Count));
                o[Twin + key] = _random.Next(2) == 0 ? value?.DeepClone() : Values[_random.Next(Values.Length)]?.DeepClone();
                return root;
            case 5 when node is JsonArray a && a.Count > 0: // many more of the same
                var copy = a[_random.Next(a.Count)];
                for (var i = 0; i < 1 + _random.Next(120); i++) a.Add(copy?.DeepClone());
                return root;
            case 6: // wrapped in an array
                return Replace(root, node, new JsonArray(node.DeepClone()));
            case 7 when node is JsonObject o2: // an object turned into the array of its values
                return Replace(root, node, new JsonArray(o2.Select(p => p.Value?.DeepClone()).ToArray()));
            case 8 when parent is JsonObject po: // an unknown key next to it
                po["x" + _random.Next(100).ToString(CultureInfo.InvariantCulture)] = Values[_random.Next(Values.Length)]?.DeepClone();
                return root;
            default:
                return Replace(root, node, Values[_random.Next(Values.Length)]?.DeepClone());
        }
    }

    private string Garble(string text)
    {
        switch (_random.Next(3))
        {
            case 0: // cut short, as by a crash mid-write
                return text[.._random.Next(text.Length)];
            case 1: // a number the grammar does not allow
                var at = text.IndexOfAny("0123456789".ToCharArray(), _random.Next(text.Length));
                if (at < 0) at = text.Length / 2;
                return text[..at] + BadTokens[_random.Next(BadTokens.Length)] + text[(at + 1)..];
            default: // a stray character
                var i = _random.Next(text.Length);
                return text[..i] + "{}[],:\" x0\t"[_random.Next(11)] + text[i..];
        }
    }

    private static string Write(JsonNode root) => root.ToJsonString().Replace(Twin, "", StringComparison.Ordinal);

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o)
        {
            foreach (var (_, v) in o) if (v is not null) Collect(v, into);
        }
        else if (node is JsonArray a)
        {
            foreach (var v in a) if (v is not null) Collect(v, into);
        }
    }

    private static void Remove(JsonNode node)
    {
        switch (node.Parent)
        {
            case JsonObject o: o.Remove(node.GetPropertyName()); break;
            case JsonArray a: a.RemoveAt(node.GetElementIndex()); break;
        }
    }

    private static JsonNode Replace(JsonNode root, JsonNode node, JsonNode? with)
    {
        switch (node.Parent)
        {
            case JsonObject o:
                o[node.GetPropertyName()] = with;
                return root;
            case JsonArray a:
                a[node.GetElementIndex()] = with;
                return root;
            default:
                return with ?? JsonValue.Create(0); // the root itself
        }
    }
}
