namespace Stillstrike.Engine.Storage;

/// <summary>
/// The engine's console log: plain lines, no levels. Lines go to the console, optionally to a file,
/// and to any listeners (tests read them there).
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _file;

    public EngineLog(bool toConsole = true) => ToConsole = toConsole;

    public bool ToConsole { get; set; }

    /// <summary>Every line written, in order.</summary>
    public event Action<string>? LineWritten;

    public void Write(string line)
    {
        lock (_gate)
        {
            if (ToConsole) Console.Out.WriteLine(line);
            _file?.WriteLine(line);
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>Type, message and the first stack frame of a failure, on one line.</summary>
    public static string OneLine(Exception ex)
    {
        var trace = ex.StackTrace;
        if (string.IsNullOrEmpty(trace)) return $"{ex.GetType().Name}: {ex.Message}";
        return $"{ex.GetType().Name}: {ex.Message} {trace.Split('\n')[0].Trim()}";
    }

    /// <summary>Also appends every line to <paramref name="path"/> (flushed per line so a crash keeps it).</summary>
    public void AlsoWriteTo(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>Collects log lines in memory; handy in tests.</summary>
public sealed class LogRecorder
{
    private readonly List<string> _lines = new();

    public LogRecorder(EngineLog log) => log.LineWritten += line =>
    {
        lock (_lines) _lines.Add(line);
    };

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
}
