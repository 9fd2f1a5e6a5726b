using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Stillstrike.Engine.Storage;

/// <summary>
/// The app's persistent data folder and whole-file text access. Writes go to a temporary file that is
/// flushed to disk and then renamed over the old one, and the folder is flushed after the rename, so a
/// crash or power cut mid-write never leaves a truncated file.
/// </summary>
public sealed class DataStorage
{
    public const string AppFolderName = "stillstrike";

    /// <summary>Files larger than this are refused by <see cref="ReadAllText"/>; the game's files are a few kilobytes.</summary>
    public const int DefaultMaxReadBytes = 1 << 20;

    private const string TempSuffix = ".tmp";

    // What this storage last wrote to each file and how the file looked right after (length, modification time).
    private readonly Dictionary<string, Written> _written = new();

    private readonly record struct Written(string Contents, long Length, DateTime Modified);

    private OffFrameWriter? _offFrame;

    public DataStorage(string? dataFolder = null) => DataFolder = Path.GetFullPath(dataFolder ?? DefaultDataFolder());

    public string DataFolder { get; }

    /// <summary>
    /// Whether <see cref="WriteAllTextSafeOffFrame"/> hands its writes to a writer thread (the game's runners set it)
    /// or writes at once (the default: tests read the files right after).
    /// </summary>
    public bool WritesOffFrame { get; set; }

    /// <summary>$XDG_DATA_HOME/stillstrike, else the platform's per-user application data folder.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(appData))
        {
            appData = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(appData, AppFolderName);
    }

    /// <summary>Joins path parts the platform's way.</summary>
    public static string PathCombine(params string[] parts) => Path.Combine(parts);

    /// <summary>A path inside the data folder. Parts that would leave the folder are refused.</summary>
    public string PathInData(params string[] parts)
    {
        var full = Path.GetFullPath(Path.Combine(DataFolder, Path.Combine(parts)));
        var root = DataFolder.EndsWith(Path.DirectorySeparatorChar) ? DataFolder : DataFolder + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal) && full != DataFolder)
        {
            throw new ArgumentException($"\"{Path.Combine(parts)}\" lies outside the data folder.", nameof(parts));
        }
        return full;
    }

    /// <summary>
    /// Creates the data folder if needed and writes and removes a small file in it. Returns null when the folder
    /// is usable, otherwise why it is not, in a few words.
    /// </summary>
    public string? ProbeWritable()
    {
        try
        {
            if (File.Exists(DataFolder)) return $"{DataFolder} is a file, not a folder";
            Directory.CreateDirectory(DataFolder);
            var probe = Path.Combine(DataFolder, $".probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"{DataFolder} cannot be written ({ex.Message})";
        }
    }

    /// <summary>Whether something exists at <paramref name="path"/> that a read could be tried on (a file, or a link to one).</summary>
    public bool Exists(string path)
    {
        FlushPendingWrite(path);
        return File.Exists(path);
    }

    /// <summary>
    /// Reads a whole regular file as UTF-8. Anything else (a pipe, a device, a link to one) and anything larger
    /// than <paramref name="maxBytes"/> is refused with an <see cref="IOException"/> without being opened or read
    /// in full, so a stray special file can neither hang nor exhaust the game.
    /// </summary>
    public string ReadAllText(string path, int maxBytes = DefaultMaxReadBytes)
    {
        FlushPendingWrite(path);
        return ReadTextFile(path, maxBytes);
    }

    /// <summary>The same guarded read for files outside the data folder (the game's own content).</summary>
    public static string ReadTextFile(string path, int maxBytes = DefaultMaxReadBytes)
    {
        var target = FinalTarget(path);
        var info = new FileInfo(target);
        if (!info.Exists) throw new FileNotFoundException($"{path} does not exist", path);
        // Pipes, sockets and devices report no size; an empty regular file has nothing to read either.
        if (info.Length == 0) return "";
        if (info.Length > maxBytes) throw new IOException($"{path} is {info.Length} bytes, more than the {maxBytes} a data file may have");
        using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.SequentialScan);
        // Sized by the file, not the limit: a megabyte for every small file read was a large-object allocation each
        // time, and those call for full collections. One byte more than reported shows a file that grew since; it is
        // read on, the buffer growing, up to one byte past the limit.
        var buffer = new byte[info.Length + 1];
        var read = 0;
        int n;
        while ((n = stream.Read(buffer, read, buffer.Length - read)) > 0)
        {
            read += n;
            if (read < buffer.Length) continue;
            if (buffer.Length > maxBytes) break;
            Array.Resize(ref buffer, (int)Math.Min(2L * buffer.Length, maxBytes + 1L));
        }
        if (read > maxBytes) throw new IOException($"{path} holds more than the {maxBytes} bytes a data file may have");
        var start = read >= 3 && buffer[0] == 0xEF && buffer[1] == 0xBB && buffer[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(buffer, start, read - start);
    }

    /// <summary>
    /// Writes the whole file atomically: temp file, flush to disk, rename over the target, flush the folder. A
    /// symbolic link is written through: its final target is replaced and the link stays.
    /// Text the file already holds from this storage's last write to it is not written again while the file still
    /// has the length and modification time that write left (a file changed or removed since is written anew).
    /// </summary>
    public void WriteAllTextSafe(string path, string contents)
    {
        var target = FinalTarget(path);
        if (StillHolds(target, contents)) return;
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, TempPrefix(target) + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "."
            + Guid.NewGuid().ToString("N")[..8] + TempSuffix);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(contents);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            lock (_written) _written.Remove(target);
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
        FlushFolder(dir);
        var info = new FileInfo(target);
        lock (_written) _written[target] = new Written(contents, info.Length, info.LastWriteTimeUtc);
    }

    /// <summary>
    /// <see cref="WriteAllTextSafe"/>, done on the writer thread while <see cref="WritesOffFrame"/> is set, else at
    /// once. <paramref name="done"/> gets the failure (an <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/>), or null once the file is in place: at once when written at once,
    /// else in <see cref="ReportFinishedWrites"/>. A read or existence test of the path waits for its write first.
    /// </summary>
    public void WriteAllTextSafeOffFrame(string path, string contents, Action<Exception?>? done = null)
    {
        if (WritesOffFrame)
        {
            (_offFrame ??= new OffFrameWriter(this)).Write(Path.GetFullPath(path), contents, done);
            return;
        }
        try
        {
            WriteAllTextSafe(path, contents);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            done?.Invoke(ex);
            return;
        }
        done?.Invoke(null);
    }

    /// <summary>Waits until every write handed to the writer thread is done, then reports them on this thread.</summary>
    public void FlushWrites()
    {
        _offFrame?.Flush();
        ReportFinishedWrites();
    }

    /// <summary>Runs the callbacks of off-frame writes finished since the last call, on this thread. Cheap when there are none.</summary>
    public void ReportFinishedWrites() => _offFrame?.TakeFinished();

    private void FlushPendingWrite(string path)
    {
        if (_offFrame is { } writer && writer.Holds(Path.GetFullPath(path))) writer.Flush();
    }

    private bool StillHolds(string target, string contents)
    {
        Written written;
        lock (_written)
        {
            if (!_written.TryGetValue(target, out written)) return false;
        }
        if (!string.Equals(written.Contents, contents, StringComparison.Ordinal)) return false;
        var info = new FileInfo(target);
        return info.Exists && info.Length == written.Length && info.LastWriteTimeUtc == written.Modified;
    }

    /// <summary>
    /// Removes temporary files that interrupted writes of <paramref name="path"/> left behind: those of processes
    /// that no longer run. Returns how many were removed.
    /// </summary>
    public int SweepStaleTemporaries(string path)
    {
        var target = FinalTarget(path);
        var dir = Path.GetDirectoryName(target)!;
        if (!Directory.Exists(dir)) return 0;
        var prefix = TempPrefix(target);
        var removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*" + TempSuffix))
            {
                var name = Path.GetFileName(file);
                var middle = name[prefix.Length..^TempSuffix.Length];
                var dot = middle.IndexOf('.');
                if (dot > 0 && int.TryParse(middle.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && IsRunning(pid))
                {
                    continue; // another running game may be about to rename it
                }
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return removed;
    }

    /// <summary>Appends text to a file, creating it and its folder when missing.</summary>
    public void AppendText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.AppendAllText(path, text, new UTF8Encoding(false));
    }

    private static string TempPrefix(string target) => "." + Path.GetFileName(target) + ".";

    /// <summary>The file a path finally names, following symbolic links; the path itself when it is not a link.</summary>
    private static string FinalTarget(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var target = File.ResolveLinkTarget(full, returnFinalTarget: true);
            return target is null ? full : Path.GetFullPath(target.FullName);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return full; // a link loop or an unreadable link: let the real operation report it
        }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Makes a rename inside <paramref name="dir"/> durable. Best effort: a folder that cannot be flushed is left as it is.</summary>
    private static void FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return; // NTFS journals the rename itself
        var fd = Posix.open(dir, 0 /* O_RDONLY */);
        if (fd < 0) return;
        Posix.fsync(fd);
        Posix.close(fd);
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
