using System.Buffers.Binary;

namespace Stillstrike.Engine.Audio;

/// <summary>Sounds as 16-bit PCM mono WAV: what the sound dump writes and what the desktop backend hands the device.</summary>
public static class WavFile
{
    public const int HeaderBytes = 44;

    public static byte[] Encode(SoundClip clip)
    {
        var samples = clip.Samples;
        var dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + i * 2)..], ToPcm16(samples[i]));
        }
        return bytes;
    }

    public static short ToPcm16(float sample) => (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue);

    /// <summary>Reads back the samples of a file <see cref="Encode"/> wrote (16-bit PCM mono only).</summary>
    public static (float[] Samples, int SampleRate) Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderBytes || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8)
            || BinaryPrimitives.ReadInt16LittleEndian(bytes[20..]) != 1 || BinaryPrimitives.ReadInt16LittleEndian(bytes[22..]) != 1
            || BinaryPrimitives.ReadInt16LittleEndian(bytes[34..]) != 16 || !bytes[36..40].SequenceEqual("data"u8))
        {
            throw new FormatException("Not a 16-bit PCM mono WAV file.");
        }
        var rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[24..]);
        var count = Math.Min(BinaryPrimitives.ReadInt32LittleEndian(bytes[40..]), bytes.Length - HeaderBytes) / 2;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(HeaderBytes + i * 2)..]) / (float)short.MaxValue;
        }
        return (samples, rate);
    }
}

/// <summary>Levels of a sound, for looking at it instead of listening: peak, loudness and how its ends fade.</summary>
/// <param name="Peak">Largest absolute sample.</param>
/// <param name="Rms">Root mean square over the whole sound.</param>
/// <param name="StartLevel">Largest absolute sample in the first fifth of a millisecond: near 0 when the sound fades in.</param>
/// <param name="EndLevel">Largest absolute sample in the last fifth of a millisecond: near 0 when it fades out.</param>
/// <param name="ClippedSamples">Samples at or beyond full scale.</param>
public readonly record struct SoundLevels(float Peak, float Rms, float StartLevel, float EndLevel, int ClippedSamples)
{
    public static SoundLevels Of(SoundClip clip)
    {
        var s = clip.Samples;
        var peak = 0f;
        double sum = 0;
        var clipped = 0;
        foreach (var v in s)
        {
            var a = MathF.Abs(v);
            if (a > peak) peak = a;
            if (a >= 0.9999f) clipped++;
            sum += (double)v * v;
        }
        var edge = Math.Min(s.Length, Math.Max(1, clip.SampleRate / 5000));
        return new SoundLevels(peak, (float)Math.Sqrt(sum / s.Length), MaxAbs(s.AsSpan(0, edge)), MaxAbs(s.AsSpan(s.Length - edge)), clipped);
    }

    public static float Decibels(float level) => level <= 0f ? float.NegativeInfinity : 20f * MathF.Log10(level);

    private static float MaxAbs(ReadOnlySpan<float> span)
    {
        var m = 0f;
        foreach (var v in span) m = MathF.Max(m, MathF.Abs(v));
        return m;
    }
}
