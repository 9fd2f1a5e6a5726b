using System.Globalization;
using Stillstrike.Engine.Audio;

namespace Stillstrike.Game.Audio;

/// <summary>Writes every game sound as a 16-bit WAV file, so a person can listen to them and look at their waveforms.</summary>
public static class SoundDump
{
    /// <summary>Renders and writes each sound as <c>DIR/name.wav</c>; returns one line per file with its length and levels.</summary>
    public static IReadOnlyList<string> Write(string directory)
    {
        Directory.CreateDirectory(directory);
        var clips = SoundLibrary.CreateAll();
        SoundLibrary.Render(clips);
        var lines = new List<string>(clips.Length);
        foreach (var clip in clips)
        {
            var path = Path.Combine(directory, clip.Name + ".wav");
            File.WriteAllBytes(path, WavFile.Encode(clip));
            var levels = SoundLevels.Of(clip);
            lines.Add(string.Format(CultureInfo.InvariantCulture, "{0}: {1:0.00} s, {2} Hz, peak {3:0.0} dBFS, RMS {4:0.0} dBFS{5}",
                path, clip.DurationSeconds, clip.SampleRate, SoundLevels.Decibels(levels.Peak), SoundLevels.Decibels(levels.Rms),
                clip.Loop ? ", loops" : ""));
        }
        return lines;
    }
}
