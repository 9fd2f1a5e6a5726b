namespace Stillstrike.Game.Audio;

/// <summary>
/// The small toolkit the game's sounds are made with: oscillators with swept frequency, seeded noise,
/// envelopes, filters, and the finish every sound gets (no DC, a set peak, faded ends).
/// </summary>
internal static class Synth
{
    /// <summary>Seeded white noise, the same for the same seed on every machine.</summary>
    public struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>A sample in [-1, 1).</summary>
        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) * (2f / (1 << 24)) - 1f;
        }

        /// <summary>A value in [0, 1).</summary>
        public float Unit() => (Next() + 1f) * 0.5f;
    }

    /// <summary>A frequency that moves exponentially from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>, then stays.</summary>
    public static float Sweep(float t, float from, float to, float seconds) =>
        t >= seconds ? to : from * MathF.Pow(to / from, t / seconds);

    /// <summary>Rises over <paramref name="attack"/> seconds (a smooth curve, no corner), then decays exponentially with time constant <paramref name="tau"/>.</summary>
    public static float Envelope(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack)
        {
            var x = MathF.Sin(0.5f * MathF.PI * t / attack);
            return x * x;
        }
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>Attack, hold at full level until <paramref name="release"/> starts, then a smooth fall over <paramref name="releaseSeconds"/>.</summary>
    public static float Gate(float t, float attack, float release, float releaseSeconds)
    {
        if (t < 0f || t >= release + releaseSeconds) return 0f;
        var up = t < attack ? Smooth(t / attack) : 1f;
        var down = t > release ? 1f - Smooth((t - release) / releaseSeconds) : 1f;
        return up * down;
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    /// <summary>A soft, rounded tone: a sine with a little of its second and third harmonics.</summary>
    public static float Warm(float phase) =>
        MathF.Sin(phase) + 0.3f * MathF.Sin(2f * phase) + 0.12f * MathF.Sin(3f * phase);

    /// <summary>A buzzier tone, a square with its corners softened.</summary>
    public static float SoftSquare(float phase, float hardness = 3f) => MathF.Tanh(hardness * MathF.Sin(phase));

    public static float Triangle(float phase)
    {
        var x = phase / MathF.Tau;
        x -= MathF.Floor(x);
        return 4f * MathF.Abs(x - 0.5f) - 1f;
    }

    /// <summary>Frequency of a note counted in semitones from A4 (440 Hz).</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>A one-pole low-pass filter whose cutoff may change per sample.</summary>
    public struct LowPass
    {
        private float _y;

        public float Process(float x, float cutoff, int rate)
        {
            var a = 1f - MathF.Exp(-MathF.Tau * cutoff / rate);
            _y += a * (x - _y);
            return _y;
        }
    }

    /// <summary>A state-variable filter: band-pass and low-pass outputs at a cutoff that may change per sample.</summary>
    public struct StateVariable
    {
        private float _low;
        private float _band;

        public float Band(float x, float cutoff, float q, int rate)
        {
            Step(x, cutoff, q, rate);
            return _band;
        }

        public float Low(float x, float cutoff, float q, int rate)
        {
            Step(x, cutoff, q, rate);
            return _low;
        }

        private void Step(float x, float cutoff, float q, int rate)
        {
            var f = 2f * MathF.Sin(MathF.PI * MathF.Min(cutoff, rate / 6f) / rate);
            _low += f * _band;
            var high = x - _low - _band / q;
            _band += f * high;
        }
    }

    /// <summary>
    /// What every effect gets last: DC removed, scaled so its loudest sample is <paramref name="peak"/>, and
    /// both ends faded (raised cosine) so it starts and stops at silence without a click.
    /// </summary>
    public static float[] Finish(float[] s, int rate, float peak, float fadeInMs = 2f, float fadeOutMs = 12f)
    {
        RemoveDc(s, rate);
        Fade(s, rate, fadeInMs, fadeOutMs);
        Normalize(s, peak);
        return s;
    }

    public static void Normalize(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) throw new InvalidOperationException("A synthesised sound came out silent.");
        var gain = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= gain;
    }

    private static void RemoveDc(float[] s, int rate)
    {
        // One-pole high-pass at 20 Hz.
        var r = MathF.Exp(-MathF.Tau * 20f / rate);
        float x1 = 0f, y1 = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var y = s[i] - x1 + r * y1;
            x1 = s[i];
            y1 = y;
            s[i] = y;
        }
    }

    private static void Fade(float[] s, int rate, float inMs, float outMs)
    {
        var fadeIn = Math.Min(s.Length / 2, (int)(inMs * rate / 1000f));
        var fadeOut = Math.Min(s.Length / 2, (int)(outMs * rate / 1000f));
        for (var i = 0; i < fadeIn; i++) s[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeIn);
        for (var i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeOut);
    }
}
