/*
 * Times sound rendering twice, first one clip after another and then the whole set through
 * SoundLibrary.Render, and then measures frames that play sounds. The playing part runs in a
 * headless test host whose audio output only records.
 */
using System.Diagnostics;
using Stillstrike.Engine.Audio;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Audio;

namespace Stillstrike.Bench;

/// <summary>Rendering every sound at start must stay quick, and playing sounds must allocate nothing.</summary>
public static class AudioBench
{
    public static void Run()
    {
        for (var i = 0; i < (int)GameSound.Count; i++)
        {
            var clip = SoundLibrary.Create((GameSound)i);
            // Started after Create, so the time covers only the read of Samples.
            var one = Stopwatch.StartNew();
            _ = clip.Samples;
            Console.WriteLine($"  {clip.Name}: {clip.DurationSeconds:0.00} s rendered in {one.Elapsed.TotalMilliseconds:0.0} ms");
        }
        var clips = SoundLibrary.CreateAll();
        var sw = Stopwatch.StartNew();
        SoundLibrary.Render(clips);
        Console.WriteLine($"{clips.Length} sounds ({clips.Sum(c => c.DurationSeconds):0.0} s of audio) rendered side by side in {sw.Elapsed.TotalMilliseconds:0.0} ms");

        var test = new TestHost();
        var audio = GameAudio.Of(test.Host);
        var cues = new[] { GameSound.Swing, GameSound.EnemyHit, GameSound.ShotFire, GameSound.Coin };
        var frame = 0;
        var r = Measure.Frames(() =>
        {
            // A crowd: many plays per frame, most of them over the voice limit.
            for (var i = 0; i < 12; i++) audio.Play(cues[(frame + i) % cues.Length]);
            // Shifts the starting cue: 12 plays over 4 cues give each cue three plays a frame, in
            // a rotated order.
            frame++;
            test.Step();
        });
        Measure.Report("12 plays a frame into the recorder", r);
        var recorder = (RecordingAudioOutput)audio.Service.Output;
        // A figure measured with nothing played would prove nothing, so the bench fails instead.
        if (recorder.TotalPlayed == 0) throw new InvalidOperationException("No sound played.");
    }
}
