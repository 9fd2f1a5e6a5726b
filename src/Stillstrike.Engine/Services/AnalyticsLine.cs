using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Stillstrike.Engine.Storage;

namespace Stillstrike.Engine.Services;

/// <summary>
/// What the shipped analytics clients share: checking event parameters, writing one JSON object per
/// line, appending lines to the files under the data folder's "analytics/", and hiding API keys.
/// </summary>
internal static class AnalyticsLine
{
    public const string FolderName = "analytics";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Readable text for the person checking the files; quotes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The path of an analytics file in the data folder.</summary>
    public static string PathOf(DataStorage storage, string fileName) => storage.PathInData(FolderName, fileName);

    /// <summary>
    /// A short, stable stand-in for a secret key ("sha256:" and 8 hex digits), safe for logs and files;
    /// "(none)" for an empty key.
    /// </summary>
    public static string Fingerprint(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "(none)";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        return "sha256:" + Convert.ToHexStringLower(hash, 0, 4);
    }

    /// <summary>Refuses a bad event: empty names, empty or repeated keys, values of other types than integer, boolean or text.</summary>
    public static void CheckEvent(string name, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("An event needs a name.", nameof(name));
        ArgumentNullException.ThrowIfNull(parameters);
        for (var i = 0; i < parameters.Count; i++)
        {
            var (key, value) = parameters[i];
            if (string.IsNullOrEmpty(key)) throw new ArgumentException($"Event \"{name}\": parameter {i + 1} has no key.", nameof(parameters));
            for (var j = 0; j < i; j++)
            {
                if (parameters[j].Key == key) throw new ArgumentException($"Event \"{name}\": parameter \"{key}\" is given twice.", nameof(parameters));
            }
            if (value is not (int or long or bool or string))
            {
                var type = value is null ? "null" : value.GetType().Name;
                throw new ArgumentException($"Event \"{name}\": parameter \"{key}\" is {type}; only integers, booleans and text can be reported.", nameof(parameters));
            }
        }
    }

    /// <summary>One JSON object on one line: a "time" field, then whatever <paramref name="body"/> writes.</summary>
    public static string Write(DateTimeOffset time, Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("time", Timestamp(time.UtcDateTime));
            body(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// "yyyy-MM-ddTHH:mm:ss.fffZ" (milliseconds cut, not rounded), digit by digit: the framework's custom date format
    /// path is compiled at run time on its first use, which is the first analytics line of a start.
    /// </summary>
    internal static string Timestamp(DateTime utc) => string.Create(24, utc, static (text, t) =>
    {
        Digits(text[..4], t.Year);
        text[4] = '-';
        Digits(text.Slice(5, 2), t.Month);
        text[7] = '-';
        Digits(text.Slice(8, 2), t.Day);
        text[10] = 'T';
        Digits(text.Slice(11, 2), t.Hour);
        text[13] = ':';
        Digits(text.Slice(14, 2), t.Minute);
        text[16] = ':';
        Digits(text.Slice(17, 2), t.Second);
        text[19] = '.';
        Digits(text.Slice(20, 3), t.Millisecond);
        text[23] = 'Z';
    });

    private static void Digits(Span<char> into, int value)
    {
        for (var i = into.Length - 1; i >= 0; i--)
        {
            into[i] = (char)('0' + value % 10);
            value /= 10;
        }
    }

    /// <summary>Writes the parameters as a JSON object in their order.</summary>
    public static void WriteParameters(Utf8JsonWriter writer, string propertyName, IReadOnlyList<KeyValuePair<string, object>> parameters)
    {
        writer.WriteStartObject(propertyName);
        for (var i = 0; i < parameters.Count; i++)
        {
            var (key, value) = parameters[i];
            switch (value)
            {
                case int n: writer.WriteNumber(key, n); break;
                case long n: writer.WriteNumber(key, n); break;
                case bool b: writer.WriteBoolean(key, b); break;
                case string s: writer.WriteString(key, s); break;
            }
        }
        writer.WriteEndObject();
    }

    /// <summary>Appends whole lines to an analytics file; false (and one log line) when the disk refuses.</summary>
    public static bool TryAppend(DataStorage storage, EngineLog log, string fileName, IReadOnlyList<string> lines)
    {
        if (lines.Count == 0) return true;
        var text = new StringBuilder();
        for (var i = 0; i < lines.Count; i++) text.Append(lines[i]).Append('\n');
        try
        {
            storage.AppendText(PathOf(storage, fileName), text.ToString());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write($"[Analytics] could not write {FolderName}/{fileName}: {ex.Message}");
            return false;
        }
    }
}
