using System.Text;

namespace Stillstrike.Engine.Storage;

/// <summary>
/// The app's persistent data folder and whole-file text access. Writes go to a temporary file that is
/// flushed to disk and then renamed over the old one, so a crash mid-write never leaves a truncated file.
/// </summary>
public sealed class DataStorage
{
    public const string AppFolderName = "stillstrike";

    public DataStorage(string? dataFolder = null) => DataFolder = Path.GetFullPath(dataFolder ?? DefaultDataFolder());

    public string DataFolder { get; }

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

    public bool Exists(string path) => File.Exists(path);

    public string ReadAllText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>Writes the whole file atomically: temp file, flush to disk, rename over the target.</summary>
    public void WriteAllTextSafe(string path, string contents)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(contents);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Appends text to a file, creating it and its folder when missing.</summary>
    public void AppendText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.AppendAllText(path, text, new UTF8Encoding(false));
    }
}
