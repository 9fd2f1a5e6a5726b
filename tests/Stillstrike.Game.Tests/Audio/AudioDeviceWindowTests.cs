using System.Diagnostics;
using System.Runtime.InteropServices;
using Stillstrike.Engine.Audio;
using Stillstrike.Game.Tests.Window;

namespace Stillstrike.Game.Tests.Audio;

/// <summary>A window test that also needs ALSA, which can give the game a silent stand-in device.</summary>
public sealed class AlsaWindowFactAttribute : FactAttribute
{
    public AlsaWindowFactAttribute()
    {
        if (new WindowFactAttribute().Skip is { } noDisplay) Skip = noDisplay;
        else if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out _)) Skip = "No ALSA to stand in for a sound device.";
    }
}

/// <summary>The real executable with a sound device: every sound loads into the device, plays and the music streams.</summary>
[Collection(WindowCollection.Name)]
public class AudioDeviceWindowTests
{
    [AlsaWindowFact]
    public void An_autoplayed_window_run_with_a_device_plays_without_a_single_audio_complaint()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stillstrike-window-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // ALSA's null device: accepts and discards everything, so the device opens where no card exists.
        var alsa = Path.Combine(dir, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList = { typeof(GameLauncher).Assembly.Location, "--autoplay", "--frames", "300", "--data-dir", dir, "--size", "270x480" },
        };
        start.Environment["ALSA_CONFIG_PATH"] = alsa;
        using var run = Process.Start(start)!;
        var stderr = run.StandardError.ReadToEndAsync();
        var stdout = run.StandardOutput.ReadToEnd();
        Assert.True(run.WaitForExit(120_000), "the run did not end");
        var errors = stderr.Result;

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(AudioService.LogPrefix, stdout);
        Assert.DoesNotContain("AUDIO", errors);
        Assert.DoesNotContain("ALSA", errors);
        Assert.Contains("[STATE: Game] Set state to Game", stdout);
    }
}
