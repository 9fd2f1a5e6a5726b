using Stillstrike.Engine.Audio;
using static Stillstrike.Game.Audio.Synth;

namespace Stillstrike.Game.Audio;

/// <summary>
/// The game's sounds, synthesised from code so the repository carries no audio files: noise bursts,
/// swept tones and envelopes, each finished to a set peak with faded ends. Every sound is the same on
/// every run (its noise is seeded).
/// </summary>
public static class SoundLibrary
{
    public const int EffectRate = SoundClip.DefaultSampleRate;

    /// <summary>The music is soft and low; half the rate is plenty and halves its making.</summary>
    public const int MusicRate = 22050;

    /// <summary>The file name of a sound (without extension): its name in the dump and in the audio log.</summary>
    public static string FileName(GameSound sound) => sound switch
    {
        GameSound.Swing => "swing",
        GameSound.EnemyHit => "enemy_hit",
        GameSound.PlayerHit => "player_hit",
        GameSound.EnemyDeath => "enemy_death",
        GameSound.PlayerDeath => "player_death",
        GameSound.ShotTelegraph => "shot_telegraph",
        GameSound.ShotFire => "shot_fire",
        GameSound.GrenadeLand => "grenade_land",
        GameSound.GrenadeBlast => "grenade_blast",
        GameSound.CrateBreak => "crate_break",
        GameSound.Pickup => "pickup",
        GameSound.Coin => "coin",
        GameSound.ButtonClick => "button_click",
        GameSound.SectorFade => "sector_fade",
        GameSound.WinSting => "win_sting",
        GameSound.LoseSting => "lose_sting",
        GameSound.Music => "music_loop",
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, "Not a sound."),
    };

    /// <summary>Makes one sound.</summary>
    public static SoundClip Create(GameSound sound) => sound switch
    {
        GameSound.Swing => Effect(sound, 0.3f, Swing, voices: 3, pitch: 0.07f),
        GameSound.EnemyHit => Effect(sound, 0.26f, EnemyHit, voices: 4, pitch: 0.08f),
        GameSound.PlayerHit => Effect(sound, 0.34f, PlayerHit, voices: 2, pitch: 0.05f),
        GameSound.EnemyDeath => Effect(sound, 0.75f, EnemyDeath, voices: 3, pitch: 0.06f),
        GameSound.PlayerDeath => Effect(sound, 1.3f, PlayerDeath, voices: 1, pitch: 0f),
        GameSound.ShotTelegraph => Effect(sound, 0.5f, ShotTelegraph, voices: 3, pitch: 0.04f, volume: 0.7f),
        GameSound.ShotFire => Effect(sound, 0.22f, ShotFire, voices: 4, pitch: 0.06f),
        GameSound.GrenadeLand => Effect(sound, 0.2f, GrenadeLand, voices: 3, pitch: 0.06f),
        GameSound.GrenadeBlast => Effect(sound, 1.2f, GrenadeBlast, voices: 3, pitch: 0.05f),
        GameSound.CrateBreak => Effect(sound, 0.5f, CrateBreak, voices: 3, pitch: 0.08f),
        GameSound.Pickup => Effect(sound, 0.42f, Pickup, voices: 2, pitch: 0.02f),
        GameSound.Coin => Effect(sound, 0.36f, Coin, voices: 4, pitch: 0.03f, volume: 0.8f),
        GameSound.ButtonClick => Effect(sound, 0.06f, ButtonClick, voices: 2, pitch: 0.03f, volume: 0.8f),
        GameSound.SectorFade => Effect(sound, 1.1f, SectorFade, voices: 1, pitch: 0f, volume: 0.8f),
        GameSound.WinSting => Effect(sound, 1.6f, WinSting, voices: 1, pitch: 0f),
        GameSound.LoseSting => Effect(sound, 1.8f, LoseSting, voices: 1, pitch: 0f),
        GameSound.Music => new SoundClip(FileName(sound), MusicLength, MusicLoop, MusicRate) { Loop = true, MaxVoices = 1, Volume = 0.55f },
        _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, "Not a sound."),
    };

    /// <summary>Every sound, in <see cref="GameSound"/> order, not yet rendered: each renders on first use of its samples.</summary>
    public static SoundClip[] CreateAll()
    {
        var clips = new SoundClip[(int)GameSound.Count];
        for (var i = 0; i < clips.Length; i++) clips[i] = Create((GameSound)i);
        return clips;
    }

    /// <summary>Renders every clip now, side by side (each sound has its own seed and buffers).</summary>
    public static void Render(IReadOnlyList<SoundClip> clips) => Parallel.For(0, clips.Count, i => _ = clips[i].Samples);

    private static SoundClip Effect(GameSound sound, float seconds, Func<float[], float[]> render, int voices, float pitch, float volume = 1f)
    {
        var count = (int)MathF.Ceiling(seconds * EffectRate);
        return new SoundClip(FileName(sound), count, () => render(new float[count]), EffectRate)
        {
            MaxVoices = voices,
            PitchVariation = pitch,
            Volume = volume,
        };
    }

    private const int R = EffectRate;

    // A blade through air: band-passed noise whose centre rises then falls, loudest in the middle.
    private static float[] Swing(float[] s)
    {
        var noise = new Noise(11);
        var filter = new StateVariable();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)R;
            var x = i / (float)s.Length;
            var centre = 500f + 2600f * MathF.Sin(MathF.PI * MathF.Min(1f, x * 1.1f));
            var env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1f, x)), 1.6f) * (1f - 0.4f * x);
            s[i] = filter.Band(noise.Next(), centre, 2.2f, R) * env;
        }
        return Finish(s, R, peak: 0.55f, fadeOutMs: 20f);
    }

    // A punch landing: a falling body thump under a short bright crack.
    private static float[] EnemyHit(float[] s)
    {
        var noise = new Noise(23);
        var crack = new StateVariable();
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)R;
            phase += MathF.Tau * Sweep(t, 190f, 58f, 0.12f) / R;
            var thump = MathF.Sin(phase) * Envelope(t, 0.002f, 0.07f);
            var snap = crack.Band(noise.Next(), 2400f, 1.2f, R) * Envelope(t, 0.001f, 0.022f);
            s[i] = thump + 2f * snap;
        }
        return Finish(s, R, peak: 0.8f);
    }

    // Being hit: a duller, lower thump with a short buzzing grunt, darker than the enemy's.
    private static float[] PlayerHit(float[] s)
    {
        var noise = new Noise(37);
        var dark = new LowPass();
        var grunt = new LowPass();
        float body = 0f, buzz = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)R;
            body += MathF.Tau * Sweep(t, 150f, 48f, 0.16f) / R;
            buzz += MathF.Tau * Sweep(t, 210f, 150f, 0.2f) / R;
            var thump = MathF.Sin(body) * Envelope(t, 0.003f, 0.09f);
            var hum = grunt.Process(SoftSquare(buzz, 2.5f), 900f, R) * Envelope(t - 0.01f, 0.015f, 0.08f);
            var thud = dark.Process(noise.Next(), 700f, R) * Envelope(t, 0.001f, 0.035f);
            s[i] = thump + 0.45f * hum + 1.6f * thud;
        }
        return Finish(s, R, peak: 0.85f, fadeOutMs: 20f);
    }

    // An enemy falls: a buzzing tone sliding down with a wobble, over a breathy tail.
    private static float[] EnemyDeath(float[] s)
    {
        var noise = new Noise(41);
        var tone = new LowPass();
        var breath = new StateVariable();
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)R;
            var wobble = 1f + 0.04f * MathF.Sin(MathF.Tau * 9f * t);
            phase += MathF.Tau * Sweep(t, 420f, 75f, 0.6f) * wobble / R;
            var voice = tone.Process(SoftSquare(phase, 2f), Sweep(t, 2600f, 500f, 0.6f), R) * Envelope(t, 0.01f, 0.22f);
            var air = breath.Band(noise.Next(), Sweep(t, 1800f, 400f, 0.7f), 1.5f, R) * Envelope(t, 0.03f, 0.25f);
            s[i] = voice + 0.5f * air;
        }
        return Finish(s, R, peak: 0.7f, fadeOutMs: 40f);
    }

    // The player falls: a heavy low hit, then a long sinking tone with a slow tremble.
    private static float[] PlayerDeath(float[] s)
    {
        var noise = new Noise(53);
        var rumble = new LowPass();
        var tone = new LowPass();
        float sub = 0f, sink = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)R;
            sub += MathF.Tau * Sweep(t, 110f, 35f, 0.5f) / R;
            var vibrato = 1f + 0.025f * MathF.Sin(MathF.Tau * 5f * t);
            sink += MathF.Tau * Sweep(t, 330f, 82f, 1.1f) * vibrato / R;
            var hit = MathF.Sin(sub) * Envelope(t, 0.003f, 0.25f);
            var low = rumble.Process(noise.Next(), 260f, R) * Envelope(t, 0.002f, 0.3f);
            var fall = tone.Process(Warm(sink) + 0.4f * Triangle(sink * 1.5f), 1400f, R) * Gate(t - 0.08f, 0.08f, 0.7f, 0.45f);
            s[i] = hit + 2.2f * low + 0.35f * fall;
        }
        return Finish(s, R, peak: 0.85f, fadeOutMs: 60f);
    }

    // A gun taking aim: a thin rising whine with a quick tremolo, growing louder.
    private static float[] ShotTelegraph(float[] s)
    {
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)R;
            phase += MathF.Tau * Sweep(t, 620f, 1450f, 0.5f) / R;
            var tremolo = 0.65f + 0.35f * MathF.Sin(MathF.Tau * 28f * t);
            var swell = Gate(t, 0.06f, 0.42f, 0.08f) * (0.35f + 0.65f * i / s.Length);
            s[i] = (MathF.Sin(phase) + 0.2f * MathF.Sin(2f * phase)) * tremolo * swell;
        }
        return Finish(s, R, peak: 0.45f);
    }

    // A shot: a bright falling zap on a noisy crack.
    private static float[] ShotFire(float[] s)
    {
        var noise = new Noise(67);
        var crack = new StateVariable();
        var body = new LowPass();
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)R;
            phase += MathF.Tau * Sweep(t, 1900f, 240f, 0.14f) / R;
            var zap = body.Process(SoftSquare(phase, 4f), 5000f, R) * Envelope(t, 0.001f, 0.05f);
            var pop = crack.Band(noise.Next(), Sweep(t, 4500f, 900f, 0.05f), 0.9f, R) * Envelope(t, 0.0005f, 0.015f);
            s[i] = 0.6f * zap + 1.2f * pop;
        }
        return Finish(s, R, peak: 0.7f);
    }

    // A grenade lands: a dull hollow knock and a small clatter.
    private static float[] GrenadeLand(float[] s)
    {
        var noise = new Noise(79);
        var clack = new StateVariable();
        var knock = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)R;
            knock += MathF.Tau * Sweep(t, 240f, 130f, 0.05f) / R;
            var hollow = (MathF.Sin(knock) + 0.4f * MathF.Sin(2.7f * knock)) * Envelope(t, 0.001f, 0.035f);
            var bounce = Envelope(t, 0.001f, 0.012f) + 0.45f * Envelope(t - 0.075f, 0.001f, 0.01f);
            var rattle = clack.Band(noise.Next(), 3200f, 3f, R) * bounce;
            s[i] = hollow + 0.9f * rattle;
        }
        return Finish(s, R, peak: 0.65f);
    }

    // An explosion: a roar of noise whose brightness dies away, over a deep falling boom and a few late crackles.
    private static float[] GrenadeBlast(float[] s)
    {
        var noise = new Noise(83);
        var crackles = new Noise(89);
        var first = new LowPass();
        var second = new LowPass();
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)R;
            phase += MathF.Tau * Sweep(t, 85f, 28f, 0.6f) / R;
            var boom = MathF.Sin(phase) * Envelope(t, 0.004f, 0.3f);
            var cutoff = Sweep(t, 5000f, 180f, 0.9f);
            var roar = second.Process(first.Process(noise.Next(), cutoff, R), cutoff, R) * Envelope(t, 0.002f, 0.32f);
            var crackle = crackles.Next() > 0.992f && t > 0.1f ? crackles.Next() * Envelope(t - 0.1f, 0.01f, 0.25f) : 0f;
            s[i] = 0.7f * boom + 3.2f * roar + 0.5f * crackle;
        }
        // A touch of saturation for weight, kept well below full scale by the finish.
        for (var i = 0; i < s.Length; i++) s[i] = MathF.Tanh(1.5f * s[i]);
        return Finish(s, R, peak: 0.9f, fadeOutMs: 80f);
    }

    // A crate breaking: a wooden thump and a burst of cracks as the boards split.
    private static float[] CrateBreak(float[] s)
    {
        var noise = new Noise(97);
        var picker = new Noise(101);
        var wood = new StateVariable();
        var thump = 0f;
        Span<float> cracks = stackalloc float[7];
        Span<float> pitches = stackalloc float[7];
        for (var k = 0; k < cracks.Length; k++)
        {
            cracks[k] = 0.01f + 0.2f * picker.Unit() * picker.Unit();
            pitches[k] = 900f + 1800f * picker.Unit();
        }
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)R;
            thump += MathF.Tau * Sweep(t, 150f, 85f, 0.08f) / R;
            var body = MathF.Sin(thump) * Envelope(t, 0.002f, 0.06f);
            var splits = 0f;
            var centre = 1500f;
            for (var k = 0; k < cracks.Length; k++)
            {
                var e = Envelope(t - cracks[k], 0.0008f, 0.018f);
                splits += e;
                if (e > 0.3f) centre = pitches[k];
            }
            var crackle = wood.Band(noise.Next(), centre, 2.5f, R) * splits;
            var debris = noise.Next() * 0.06f * Envelope(t - 0.05f, 0.03f, 0.12f);
            s[i] = body + 1.4f * crackle + debris;
        }
        return Finish(s, R, peak: 0.75f, fadeOutMs: 30f);
    }

    // Picking something up: three quick notes rising to a bright chime.
    private static float[] Pickup(float[] s)
    {
        ReadOnlySpan<int> notes = [3, 7, 10, 15]; // C5, E5, G5, C6
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)R;
            var v = 0f;
            for (var k = 0; k < notes.Length; k++)
            {
                var start = k * 0.055f;
                var f = Note(notes[k]);
                var local = t - start;
                if (local < 0f) continue;
                var tau = k == notes.Length - 1 ? 0.13f : 0.06f;
                v += (Triangle(MathF.Tau * f * local) + 0.25f * MathF.Sin(MathF.Tau * 2f * f * local)) * Envelope(local, 0.003f, tau);
            }
            s[i] = v;
        }
        return Finish(s, R, peak: 0.6f, fadeOutMs: 25f);
    }

    // A coin: two bright square-ish notes, the second a fourth above and ringing.
    private static float[] Coin(float[] s)
    {
        var tone = new LowPass();
        var first = Note(14);  // B5
        var second = Note(19); // E6
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)R;
            var f = t < 0.07f ? first : second;
            var env = t < 0.07f ? Envelope(t, 0.002f, 0.2f) : Envelope(t - 0.07f, 0.002f, 0.11f);
            s[i] = tone.Process(SoftSquare(MathF.Tau * f * t, 2f), 6000f, R) * env;
        }
        return Finish(s, R, peak: 0.5f, fadeOutMs: 20f);
    }

    // A button: a short woody tick.
    private static float[] ButtonClick(float[] s)
    {
        var noise = new Noise(113);
        var tick = new StateVariable();
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)R;
            var tone = MathF.Sin(MathF.Tau * Sweep(t, 1900f, 1300f, 0.02f) * t) * Envelope(t, 0.0008f, 0.009f);
            var click = tick.Band(noise.Next(), 3800f, 2f, R) * Envelope(t, 0.0004f, 0.004f);
            s[i] = tone + 0.8f * click;
        }
        return Finish(s, R, peak: 0.5f, fadeOutMs: 8f);
    }

    // Carried to the next sector: a soft, slow whoosh that swells and settles, with a low hum under it.
    private static float[] SectorFade(float[] s)
    {
        var noise = new Noise(127);
        var air = new StateVariable();
        var hum = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)R;
            var x = i / (float)s.Length;
            var centre = 300f + 1300f * MathF.Sin(MathF.PI * x);
            var env = MathF.Pow(MathF.Sin(MathF.PI * x), 2f);
            hum += MathF.Tau * Sweep(t, 110f, 165f, 1.1f) / R;
            s[i] = air.Band(noise.Next(), centre, 1.4f, R) * env + 0.12f * MathF.Sin(hum) * env;
        }
        return Finish(s, R, peak: 0.45f, fadeOutMs: 30f);
    }

    // Winning: a bright major arpeggio ending on a held, shimmering chord.
    private static float[] WinSting(float[] s)
    {
        ReadOnlySpan<int> notes = [-9, -5, -2, 3, 7]; // C4 E4 G4 C5 E5
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)R;
            var v = 0f;
            for (var k = 0; k < notes.Length; k++)
            {
                var start = k * 0.09f;
                var local = t - start;
                if (local < 0f) continue;
                var f = Note(notes[k]);
                var shimmer = 1f + 0.003f * MathF.Sin(MathF.Tau * 5.5f * local);
                var phase = MathF.Tau * f * local * shimmer;
                v += (Warm(phase) + 0.35f * Triangle(2f * phase)) * Envelope(local, 0.006f, 0.55f);
            }
            s[i] = v;
        }
        return Finish(s, R, peak: 0.7f, fadeOutMs: 120f);
    }

    // Losing: three slow falling minor notes, the last one sagging and trembling away.
    private static float[] LoseSting(float[] s)
    {
        var tone = new LowPass();
        ReadOnlySpan<int> notes = [-2, -6, -9]; // G4 Eb4 C4
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)R;
            var k = Math.Min(notes.Length - 1, (int)(t / 0.32f));
            var local = t - k * 0.32f;
            var f = Note(notes[k]);
            if (k == notes.Length - 1) f *= Sweep(local, 1f, 0.94f, 1.2f) * (1f + 0.012f * MathF.Sin(MathF.Tau * 5f * local));
            phase += MathF.Tau * f / R;
            var env = k == notes.Length - 1 ? Envelope(local, 0.02f, 0.45f) : Gate(local, 0.02f, 0.24f, 0.08f);
            s[i] = tone.Process(SoftSquare(phase, 1.6f) + 0.5f * MathF.Sin(0.5f * phase), 1500f, R) * env;
        }
        return Finish(s, R, peak: 0.65f, fadeOutMs: 120f);
    }

    // A calm loop: four bars of A minor – F – C – G at 76 beats a minute; a soft pad, a plucked bass on
    // beats one and three, and a quiet bell picking the chord tones. Each note is rendered over its own
    // span; notes that ring past the end are wrapped to the start, so the loop joins without a seam.
    private const float Beat = 60f / 76f;
    private const float Bar = 4f * Beat;
    private const int Bars = 4;

    private static int MusicLength => (int)(Bars * Bar * MusicRate);

    private static float[] MusicLoop()
    {
        const int rate = MusicRate;
        int[][] chords =
        [
            [-12, -9, -5], // A3 C4 E4
            [-16, -12, -9], // F3 A3 C4
            [-21, -17, -14], // C3 E3 G3
            [-14, -10, -7], // G3 B3 D4
        ];
        int[] roots = [-24, -28, -33, -26]; // A2 F2 C2 G2
        ReadOnlySpan<int> bellOrder = [0, 2, 1, 2, 0, 1, 2, 1];
        var length = MusicLength;
        var s = new float[length + (int)(2.5f * rate)];
        for (var c = 0; c < Bars; c++)
        {
            var barStart = c * Bar;
            foreach (var n in chords[c])
            {
                // Two slightly detuned partials make the pad breathe.
                PadNote(s, rate, barStart, Note(n + 12), 0.16f);
                PadNote(s, rate, barStart, Note(n + 12) * 1.004f, 0.08f);
            }
            for (var b = 0; b < 2; b++) Pluck(s, rate, barStart + b * 2f * Beat, Note(roots[c]), 0.5f, 0.45f, 2.5f, warm: true);
            for (var e = 0; e < 8; e++)
            {
                Pluck(s, rate, barStart + e * 0.5f * Beat, Note(chords[c][bellOrder[e]] + 24), e % 2 == 0 ? 0.09f : 0.055f, 0.28f, 1.4f, warm: false);
            }
        }
        var filter = new LowPass();
        for (var i = 0; i < s.Length; i++) s[i] = filter.Process(s[i], 2600f, rate);
        for (var i = length; i < s.Length; i++) s[i - length] += s[i];
        var loop = s.AsSpan(0, length).ToArray();
        Normalize(loop, 0.6f);
        return loop;
    }

    private static void PadNote(float[] s, int rate, float start, float frequency, float level)
    {
        const float attack = 0.6f, releaseSeconds = 1.2f;
        const float release = Bar - 0.3f;
        var first = (int)(start * rate);
        var count = Math.Min(s.Length - first, (int)((release + releaseSeconds) * rate));
        var step = MathF.Tau * frequency / rate;
        for (var i = 0; i < count; i++)
        {
            var t = i / (float)rate;
            s[first + i] += level * Gate(t, attack, release, releaseSeconds) * MathF.Sin(step * i);
        }
    }

    private static void Pluck(float[] s, int rate, float start, float frequency, float level, float tau, float seconds, bool warm)
    {
        var first = (int)(start * rate);
        var count = Math.Min(s.Length - first, (int)(seconds * rate));
        var step = MathF.Tau * frequency / rate;
        for (var i = 0; i < count; i++)
        {
            var phase = step * i;
            var tone = warm ? Warm(phase) : MathF.Sin(phase);
            s[first + i] += level * tone * Envelope(i / (float)rate, 0.008f, tau);
        }
    }
}
