namespace Stillstrike.Engine.Audio;

/// <summary>A registered sound's handle; <c>default</c> is no sound.</summary>
public readonly record struct SoundId
{
    private readonly int _slot; // index + 1, so default means none

    internal SoundId(int index) => _slot = index + 1;

    public bool IsValid => _slot > 0;

    public int Index => _slot - 1;

    public static SoundId None => default;
}

/// <summary>
/// One sound as mono samples in -1..1 at <see cref="SampleRate"/>, with how it is played: its gain, how far
/// each play may vary its pitch, how many copies may sound at once, and whether it loops (music). The
/// samples may be rendered on first use: a recorder never needs them, so headless runs never make them.
/// </summary>
public sealed class SoundClip
{
    private readonly Lazy<float[]> _samples;

    public SoundClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
        : this(name, samples?.Length ?? 0, () => samples!, sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        _ = Samples;
    }

    /// <param name="name">Unique among the host's sounds.</param>
    /// <param name="sampleCount">How many samples <paramref name="render"/> makes.</param>
    /// <param name="render">Makes the samples, once, on any thread, the same every time.</param>
    /// <param name="sampleRate">Samples per second.</param>
    public SoundClip(string name, int sampleCount, Func<float[]> render, int sampleRate = DefaultSampleRate)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A sound needs a name.", nameof(name));
        ArgumentNullException.ThrowIfNull(render);
        if (sampleCount <= 0) throw new ArgumentException($"Sound \"{name}\" has no samples.", nameof(sampleCount));
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        _samples = new Lazy<float[]>(() =>
        {
            var made = render();
            if (made.Length != sampleCount)
            {
                throw new InvalidOperationException($"Sound \"{name}\" rendered {made.Length} samples instead of {sampleCount}.");
            }
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public const int DefaultSampleRate = 44100;

    public string Name { get; }

    /// <summary>The samples, rendered now if they were not yet.</summary>
    public float[] Samples => _samples.Value;

    public bool IsRendered => _samples.IsValueCreated;

    public int SampleCount { get; }

    public int SampleRate { get; }

    /// <summary>Gain applied to every play of this sound.</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>Each play's pitch is 1 ± up to this much (0.05 = ±5 %).</summary>
    public float PitchVariation { get; init; }

    /// <summary>At most this many plays of the sound at once; a further play takes over the oldest.</summary>
    public int MaxVoices { get; init; } = 4;

    /// <summary>A music loop: played through <see cref="AudioService.PlayMusic"/>, repeating without a gap.</summary>
    public bool Loop { get; init; }

    public double DurationSeconds => SampleCount / (double)SampleRate;
}
