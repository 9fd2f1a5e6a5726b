/*
 * Drives AudioService through a test host whose output records plays instead of sounding them, and
 * checks WavFile's encoding separately. Clips are registered, played or faded while the host is
 * stepped, and the assertions read what reached the recorder: clip names, voice numbers, pitches
 * and music volume. Simulated time passes only when the host is stepped, so voices end and fades
 * move between steps and not during a call.
 */
using Stillstrike.Engine.Audio;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Audio;

public class AudioServiceTests
{
    /// <summary>
    /// Builds a flat clip at 1000 samples per second, so the length in seconds times 1000 is the
    /// sample count: 0.5 s gives 500 samples and 0.001 s gives one.
    /// </summary>
    private static SoundClip Clip(string name, float seconds = 0.5f, int voices = 2, float pitch = 0f, bool loop = false) =>
        new(name, Enumerable.Repeat(0.5f, (int)(seconds * 1000)).ToArray(), 1000) { MaxVoices = voices, PitchVariation = pitch, Loop = loop };

    /// <summary>
    /// The cast needs the service of a test host to start with a RecordingAudioOutput. The returned
    /// recorder is the output of this moment; assigning audio.Output later does not change which
    /// one the test holds.
    /// </summary>
    private static (TestHost Test, AudioService Audio, RecordingAudioOutput Recorder) Rig(int seed = 1)
    {
        var test = new TestHost(seed);
        var audio = AudioService.Of(test.Host);
        return (test, audio, (RecordingAudioOutput)audio.Output);
    }

    [Fact]
    public void A_sound_never_sounds_more_often_at_once_than_its_voice_limit()
    {
        var (test, audio, recorder) = Rig();
        var hit = audio.Register(Clip("hit", seconds: 0.5f, voices: 2));
        test.Step();

        // A crowd in one frame: two voices start, the rest are dropped rather than cutting those off.
        Assert.Equal(new[] { true, true, false, false }, Enumerable.Range(0, 4).Select(_ => audio.Play(hit)).ToArray());
        // The two refused plays returned false and hold no voice, so only the accepted ones count.
        Assert.Equal(2, audio.ActiveVoices(hit));

        // A moment later a new play takes over the oldest voice; still two at most.
        test.StepSeconds(0.1);
        Assert.True(audio.Play(hit));
        Assert.Equal(2, audio.ActiveVoices(hit));
        // Voices 0 and 1 started together and still sound after 0.1 s of their 0.5 s, so the third
        // accepted play goes to voice 0 again.
        Assert.Equal(new[] { 0, 1, 0 }, recorder.Played.Select(p => p.Voice).ToArray());

        // Once they have finished, the voices are free again.
        test.StepSeconds(0.6);
        // The voice taken over at 0.1 s ends at about 0.6 s, and the clock now stands near 0.7 s.
        Assert.Equal(0, audio.ActiveVoices(hit));
        Assert.True(audio.Play(hit));
        // Four is two from the crowd, one takeover and this last play; dropped plays never reach
        // the recorder.
        Assert.Equal(4, recorder.CountOf("hit"));
    }

    [Fact]
    public void Mute_and_the_effects_switch_stop_effects_and_the_music_falls_silent_without_losing_its_place()
    {
        var (_, audio, recorder) = Rig();
        var click = audio.Register(Clip("click"));
        var music = audio.Register(Clip("music", loop: true, voices: 1));
        audio.MusicVolume = 0.5f;
        // A zero fade puts the music at its full volume within the call. The host is never stepped
        // in this test, so each change below has to reach the output at once.
        audio.PlayMusic(music, fadeSeconds: 0f);
        Assert.Equal(music, recorder.Music);
        Assert.Equal(0.5f, recorder.MusicVolume);

        audio.Muted = true;
        Assert.False(audio.Play(click));
        // Muting leaves the clip set on the output and only takes its volume to 0, which is how
        // the music keeps its place.
        Assert.Equal(music, recorder.Music);
        Assert.Equal(0f, recorder.MusicVolume);
        audio.Muted = false;
        Assert.Equal(0.5f, recorder.MusicVolume);

        audio.EffectsEnabled = false;
        Assert.False(audio.Play(click));
        Assert.Equal(0.5f, recorder.MusicVolume);
        audio.EffectsEnabled = true;
        audio.MusicEnabled = false;
        // The two switches are independent: music off silences the music, while the next click is
        // accepted again.
        Assert.Equal(0f, recorder.MusicVolume);
        Assert.True(audio.Play(click));

        audio.StopMusic(fadeSeconds: 0f);
        Assert.False(recorder.Music.IsValid);
        // Of three clicks asked for, the one during mute and the one with effects off were
        // refused, so one is recorded.
        Assert.Equal(new[] { "click" }, recorder.PlayedNames);
    }

    [Fact]
    public void Music_rises_as_it_starts_falls_before_it_stops_and_comes_back_if_asked_for_while_falling()
    {
        var (test, audio, recorder) = Rig();
        var music = audio.Register(Clip("music", loop: true));
        audio.PlayMusic(music, fadeSeconds: 1f);
        // The clip is handed to the output straight away at volume 0, and stepping then raises it.
        Assert.Equal((music, 0f), (recorder.Music, recorder.MusicVolume));
        test.StepSeconds(0.5);
        Assert.InRange(recorder.MusicVolume, 0.4f, 0.6f);
        test.StepSeconds(0.6);
        Assert.Equal(1f, recorder.MusicVolume);

        audio.StopMusic(fadeSeconds: 1f);
        // CurrentMusic is what has been asked for, so it clears as soon as the stop is requested,
        // while the output keeps the clip until the fade has ended.
        Assert.False(audio.CurrentMusic.IsValid);
        test.StepSeconds(0.5);
        Assert.Equal(music, recorder.Music);
        Assert.InRange(recorder.MusicVolume, 0.4f, 0.6f);

        // Asked for again while falling: it rises from where it is, never restarted.
        audio.PlayMusic(music, fadeSeconds: 1f);
        test.StepSeconds(0.1);
        // From about 0.5, a tenth of a one-second fade gives about 0.6. A restart from silence
        // would give about 0.1 and fall outside the range.
        Assert.InRange(recorder.MusicVolume, 0.5f, 0.7f);
        test.StepSeconds(1);
        audio.StopMusic(fadeSeconds: 0.5f);
        test.StepSeconds(0.6);
        Assert.False(recorder.Music.IsValid);
    }

    [Fact]
    public void Pitch_varies_within_the_sounds_range_and_the_same_seed_plays_the_same_pitches()
    {
        // Steps once after each play because the clip has a single voice: a second play in the
        // same frame would be dropped and the list would come out shorter than 20.
        float[] Pitches(int seed)
        {
            var (test, audio, recorder) = Rig(seed);
            var swing = audio.Register(Clip("swing", seconds: 0.01f, voices: 1, pitch: 0.1f));
            for (var i = 0; i < 20; i++)
            {
                audio.Play(swing);
                test.Step();
            }
            return recorder.Played.Select(p => p.Pitch).ToArray();
        }

        var first = Pitches(7);
        Assert.Equal(20, first.Length);
        // A variation of 0.1 allows 0.1 either side of the normal pitch of 1.
        Assert.All(first, p => Assert.InRange(p, 0.9f, 1.1f));
        Assert.True(first.Distinct().Count() > 10, "the pitch should vary from play to play");
        Assert.Equal(first, Pitches(7));
        Assert.NotEqual(first, Pitches(8));
    }

    [Fact]
    public void Playing_does_not_draw_from_the_games_random_numbers()
    {
        var (test, audio, _) = Rig(5);
        var swing = audio.Register(Clip("swing", pitch: 0.1f));
        audio.Play(swing);
        // A fresh host with the same seed supplies the first value of the sequence. Had
        // registering or playing drawn a number, the tested host would be further along and the
        // two would differ.
        Assert.Equal(new TestHost(5).Host.Random.Value, test.Host.Random.Value);
    }

    [Fact]
    public void Misuse_is_refused_with_the_sounds_name()
    {
        var (_, audio, _) = Rig();
        var hit = audio.Register(Clip("hit"));
        var music = audio.Register(Clip("music", loop: true));
        Assert.Contains("\"hit\"", Assert.Throws<ArgumentException>(() => audio.Register(Clip("hit"))).Message);
        // A looping clip is refused as an effect and, on the next line, a clip that does not loop
        // is refused as music.
        Assert.Contains("\"music\"", Assert.Throws<InvalidOperationException>(() => audio.Play(music)).Message);
        Assert.Contains("\"hit\"", Assert.Throws<InvalidOperationException>(() => audio.PlayMusic(hit)).Message);
        Assert.Throws<ArgumentException>(() => audio.Play(SoundId.None));
        Assert.Equal(hit, audio.Find("hit"));
        // An unknown name gives an invalid id instead of an exception, so callers have to check
        // IsValid.
        Assert.False(audio.Find("nothing").IsValid);
    }

    [Fact]
    public void A_new_output_gets_every_sound_and_takes_over_the_music()
    {
        var (_, audio, old) = Rig();
        audio.Register(Clip("hit"));
        var music = audio.Register(Clip("music", loop: true));
        audio.PlayMusic(music, fadeSeconds: 0f);
        var device = new RecordingAudioOutput();
        // Both sounds were registered before this device existed, so the service has to hand them
        // over here for the play by id below to be recorded under its name.
        audio.Output = device;
        Assert.False(old.Music.IsValid);
        Assert.Equal(music, device.Music);
        audio.Play(audio.Find("hit"));
        Assert.Equal(1, device.CountOf("hit"));
        Assert.Equal(0, old.CountOf("hit"));
    }

    [Fact]
    public void Without_an_audio_device_one_line_is_logged_and_the_host_stays_silent()
    {
        // Covers both ways of having no device: the opener returns null, or it throws because the
        // native library is missing. Each gets its own rig, so the log holds one line per case.
        foreach (var open in new Func<IAudioOutput?>[] { () => null, () => throw new DllNotFoundException("libraylib") })
        {
            var (test, audio, recorder) = Rig();
            var hit = audio.Register(Clip("hit"));
            Assert.False(AudioService.InstallDevice(test.Host, open));
            Assert.Single(test.LogRecorder.Lines, l => l.StartsWith(AudioService.LogPrefix, StringComparison.Ordinal));
            Assert.Contains("runs silent", test.LogRecorder.Lines.Single());
            // A failed install leaves the previous output in place, so plays are still accepted.
            Assert.Same(recorder, audio.Output);
            Assert.True(audio.Play(hit));
            test.Step();
        }
    }

    [Fact]
    public void The_recorder_keeps_the_latest_plays_in_order_and_counts_every_one()
    {
        var (test, audio, recorder) = Rig();
        var a = audio.Register(Clip("a", seconds: 0.001f, voices: 1));
        var b = audio.Register(Clip("b", seconds: 0.001f, voices: 1));
        for (var i = 0; i < RecordingAudioOutput.Capacity + 10; i++)
        {
            audio.Play(i % 3 == 0 ? b : a);
            test.Step();
        }
        Assert.Equal(RecordingAudioOutput.Capacity, recorder.Played.Count);
        Assert.Equal(RecordingAudioOutput.Capacity + 10, recorder.TotalPlayed);
        // Plays 0, 3, 6 and so on are "b", so the count is the number of plays divided by three,
        // rounded up; adding 2 before the integer division does that. With 110 plays, 112 / 3
        // gives 37, matching 0 to 108 in threes.
        Assert.Equal((RecordingAudioOutput.Capacity + 10 + 2) / 3, recorder.CountOf("b"));
        string NameOf(int play) => play % 3 == 0 ? "b" : "a";
        var last = RecordingAudioOutput.Capacity + 9;
        Assert.Equal(new[] { NameOf(last - 2), NameOf(last - 1), NameOf(last) }, recorder.PlayedNames.TakeLast(3));
        // Ten plays beyond the capacity push out plays 0 to 9, so the oldest one kept is play 10.
        Assert.Equal(NameOf(10), recorder.PlayedNames[0]);
        // Times rise strictly because the loop steps a frame after each play.
        Assert.True(recorder.Played.Zip(recorder.Played.Skip(1)).All(p => p.First.Time < p.Second.Time));
        // "a" is listed first although play 0 was "b", so the summary does not follow the order of
        // first play.
        Assert.Equal($"a x{recorder.CountOf("a")}, b x{recorder.CountOf("b")}", recorder.Summary());
    }
}

/// <summary>
/// Encodes a clip to WAV bytes in memory and decodes it again, with no host or audio service
/// involved.
/// </summary>
public class WavFileTests
{
    [Fact]
    public void A_sound_round_trips_through_16_bit_pcm_with_full_scale_clamped()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 1.7f, -3f, 0.25f };
        var clip = new SoundClip("t", samples, 22050);
        var bytes = WavFile.Encode(clip);
        // Each sample takes two bytes, so eight samples add 16 to the header.
        Assert.Equal(WavFile.HeaderBytes + samples.Length * 2, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        var (decoded, rate) = WavFile.Decode(bytes);
        Assert.Equal(22050, rate);
        var expected = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 1f, -1f, 0.25f };
        Assert.Equal(expected.Length, decoded.Length);
        // One 16-bit step is about 0.00003, so this tolerance admits rounding but not a wrong
        // sample. The inputs 1.7 and -3 come back as 1 and -1.
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], decoded[i], 0.0001f);
        Assert.Throws<FormatException>(() => WavFile.Decode(new byte[10]));
    }
}
