namespace Stillstrike.Engine.Storage;

/// <summary>
/// The engine's console log: plain lines, no levels. Lines go to the console, optionally to a file,
/// and to any listeners (tests read them there).
/// </summary>
public sealed class EngineLog : IDisposable
{
    /// <summary>Past this size the log file is moved aside to "NAME.1" and started afresh.</summary>
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;

    private readonly object _gate = new();
    private StreamWriter? _file;
    private string? _filePath;
    private long _fileBytes;
    private long _maxFileBytes = DefaultMaxFileBytes;

    public EngineLog(bool toConsole = true) => ToConsole = toConsole;

    public bool ToConsole { get; set; }

    /// <summary>Every line written, in order.</summary>
    public event Action<string>? LineWritten;

    public void Write(string line)
    {
        lock (_gate)
        {
            if (ToConsole) Console.Out.WriteLine(line);
            if (_file is not null)
            {
                _file.WriteLine(line);
                _fileBytes += System.Text.Encoding.UTF8.GetByteCount(line) + 1;
                if (_fileBytes > _maxFileBytes) RotateFile();
            }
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

    /// <summary>
    /// Also appends every line to <paramref name="path"/> (flushed per line so a crash keeps it). The file
    /// never grows much past <paramref name="maxBytes"/>: the older half of the history is kept in
    /// "<paramref name="path"/>.1", so a game left running for weeks keeps at most two files.
    /// </summary>
    public void AlsoWriteTo(string path, long maxBytes = DefaultMaxFileBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _filePath = path;
            _maxFileBytes = maxBytes;
            if (File.Exists(path) && new FileInfo(path).Length >= maxBytes) MoveAside(path);
            OpenFile();
        }
    }

    private void OpenFile()
    {
        var stream = new FileStream(_filePath!, FileMode.Append, FileAccess.Write, FileShare.Read);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    private void RotateFile()
    {
        _file!.Dispose();
        _file = null;
        try
        {
            MoveAside(_filePath!);
            OpenFile();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Losing the log file must not stop the game; the console still gets every line.
            if (ToConsole) Console.Out.WriteLine($"Log file {_filePath} given up: {ex.Message}");
        }
    }

    private static void MoveAside(string path) => File.Move(path, path + ".1", overwrite: true);

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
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
