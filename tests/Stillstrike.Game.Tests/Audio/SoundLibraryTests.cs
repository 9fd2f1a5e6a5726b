/*
 * Checks the synthesised sounds by their samples: level, clipping, clean starts and ends, distinct
 * shapes and repeatable rendering. The clips are rendered once into a shared lazy array, which the
 * tests only read. The array is indexed by GameSound, so the order of SoundLibrary.CreateAll must
 * match the enum. SoundLevels supplies the measurements, and Correlation compares two clips.
 */
using Stillstrike.Engine.Audio;
using Stillstrike.Game.Audio;

namespace Stillstrike.Game.Tests.Audio;

/// <summary>Looking at the synthesised sounds instead of listening: loud enough, never clipped, no clicks, each its own.</summary>
public class SoundLibraryTests
{
    private static readonly Lazy<SoundClip[]> Clips = new(() =>
    {
        var clips = SoundLibrary.CreateAll();
        SoundLibrary.Render(clips);
        return clips;
    });

    public static TheoryData<GameSound> Sounds()
    {
        var data = new TheoryData<GameSound>();
        // GameSound.Count serves as the end marker, so a sound added before it gets its own test
        // case without a change here.
        for (var i = 0; i < (int)GameSound.Count; i++) data.Add((GameSound)i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Each_sound_is_audible_unclipped_and_starts_and_ends_without_a_click(GameSound sound)
    {
        var clip = Clips.Value[(int)sound];
        var levels = SoundLevels.Of(clip);
        Assert.Equal(SoundLibrary.FileName(sound), clip.Name);
        Assert.InRange(levels.Peak, 0.3f, 0.95f);
        Assert.Equal(0, levels.ClippedSamples);
        // -40 dBFS is an RMS of 0.01 of full scale.
        Assert.True(SoundLevels.Decibels(levels.Rms) > -40f, $"{clip.Name} is nearly silent: RMS {SoundLevels.Decibels(levels.Rms):0.0} dBFS");
        Assert.InRange(clip.DurationSeconds, 0.04, 30);
        if (clip.Loop)
        {
            // A loop's end runs into its start: the step across the seam is no bigger than the steps inside it.
            var s = clip.Samples;
            var largestStep = 0f;
            for (var i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(MathF.Abs(s[0] - s[^1]) <= largestStep, $"{clip.Name} jumps at its seam");
        }
        else
        {
            // The limits scale with the clip's own peak: at a peak of 0.5 the start must stay
            // below 0.025 and the end below 0.01.
            Assert.True(levels.StartLevel < 0.05f * levels.Peak, $"{clip.Name} starts with a click ({levels.StartLevel:0.000})");
            Assert.True(levels.EndLevel < 0.02f * levels.Peak, $"{clip.Name} ends with a click ({levels.EndLevel:0.000})");
            Assert.Equal(0f, clip.Samples[0]);
            Assert.Equal(0f, clip.Samples[^1]);
        }
    }

    [Fact]
    public void No_sound_is_a_copy_of_another_even_louder_or_quieter()
    {
        var clips = Clips.Value;
        for (var a = 0; a < clips.Length; a++)
        {
            // Starting at a + 1 compares each pair once and never a clip with itself, which would
            // give 1.
            for (var b = a + 1; b < clips.Length; b++)
            {
                var similarity = Correlation(clips[a].Samples, clips[b].Samples);
                Assert.True(similarity < 0.9, $"{clips[a].Name} and {clips[b].Name} are nearly the same sound ({similarity:0.00})");
            }
        }
    }

    [Fact]
    public void Rendering_is_the_same_every_time()
    {
        // This clip is made apart from the shared array, so equal samples mean that rendering
        // depends on no leftover or random state.
        var again = SoundLibrary.Create(GameSound.CrateBreak).Samples;
        Assert.Equal(Clips.Value[(int)GameSound.CrateBreak].Samples, again);
        Assert.Equal(Clips.Value.Length, Clips.Value.Select(c => c.Name).Distinct().Count());
    }

    // Normalised correlation of the overlapping start of two sounds; 1 for the same shape at any gain.
    private static double Correlation(float[] x, float[] y)
    {
        var n = Math.Min(x.Length, y.Length);
        double xy = 0, xx = 0, yy = 0;
        for (var i = 0; i < n; i++)
        {
            xy += x[i] * (double)y[i];
            xx += x[i] * (double)x[i];
            yy += y[i] * (double)y[i];
        }
        // The gain cancels out: for y = 2x, xy is 2xx and yy is 4xx, so the result is 2 / √4 = 1.
        // The absolute value makes an inverted copy count as a copy too, and a silent clip gives 0
        // instead of a division by zero.
        return xx == 0 || yy == 0 ? 0 : Math.Abs(xy) / Math.Sqrt(xx * yy);
    }
}
