using System.Diagnostics;
using System.Text;

namespace Stillstrike.Game.Tests.Launch;

/// <summary>The real executable, started from the test's output folder, with its output collected.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();

    private GameProcess(string programFolder, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (OperatingSystem.IsLinux())
        {
            // As from a terminal: a test run started as a background job of a script inherits SIGINT ignored, hands
            // that on to every child, and the runtime keeps an ignored signal ignored (the game then plays on through
            // a Ctrl+C). env resets both quit signals, then becomes dotnet (it execs), so the id stays the game's.
            info.FileName = "env";
            info.ArgumentList.Add("--default-signal=INT,TERM");
            info.ArgumentList.Add("dotnet");
        }
        info.ArgumentList.Add(Path.Combine(programFolder, "Stillstrike.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) info.Environment.Remove(key);
            else info.Environment[key] = value;
        }
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Append(_out, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_err, e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Starts the program of this test run, or the copy in <paramref name="programFolder"/>.</summary>
    public static GameProcess Start(string? programFolder, params string[] args) => new(programFolder ?? AppContext.BaseDirectory, args);

    /// <summary>Starts the program of this test run with some environment variables changed (null removes one).</summary>
    public static GameProcess StartWith(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        new(AppContext.BaseDirectory, args, environment);

    public int Id => _process.Id;

    public string Output
    {
        get
        {
            lock (_out) return _out.ToString();
        }
    }

    public string[] ErrorLines
    {
        get
        {
            lock (_err) return _err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
    }

    /// <summary>Waits for the exit and returns the code; fails the test after <paramref name="seconds"/>.</summary>
    public int WaitForExit(int seconds = 60)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {seconds} s; output so far:\n{Output}");
        }
        _process.WaitForExit(); // drains the output
        return _process.ExitCode;
    }

    /// <summary>Waits until the output holds <paramref name="fragment"/> <paramref name="occurrence"/> times, checking often.</summary>
    public void WaitForOutput(string fragment, int seconds = 60, int occurrence = 1)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (Count(fragment) < occurrence)
        {
            if (_process.HasExited || DateTime.UtcNow > until) throw new TimeoutException($"no \"{fragment}\" × {occurrence} in the output:\n{Output}");
            Thread.Yield();
        }
    }

    private int Count(string fragment)
    {
        lock (_out)
        {
            var text = _out.ToString();
            var n = 0;
            for (var i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + fragment.Length, StringComparison.Ordinal)) n++;
            return n;
        }
    }

    public void Signal(string name)
    {
        using var kill = Process.Start("kill", new[] { "-" + name, Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })!;
        kill.WaitForExit();
    }

    public void KillHard() => _process.Kill();

    private static void Append(StringBuilder into, string? line)
    {
        if (line is null) return;
        lock (into) into.Append(line).Append('\n');
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
