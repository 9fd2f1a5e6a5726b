/*
 * Checks particle effects from play to the end of their last particle: motion, looping, children,
 * launch directions, sheet frames, random numbers and the list of enabled effects. Most tests get
 * a host and one effect from Burst, play it, step the host by frames of 1/60 second and read the
 * particles. Particles move only when the host steps, so what is read right after Play is the
 * state at launch. Tests of listing and draw order make several effects in one host, since those
 * share the list.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Testing;

namespace Stillstrike.Engine.Tests.Rendering;

public class ParticleEffectTests
{
    /// <summary>
    /// Places an effect at (1, 2, 3) with ten particles that all live half a second. The caller's
    /// settings run last and so win over the ones given here.
    /// </summary>
    private static (TestHost Test, ParticleEffect Effect) Burst(Action<ParticleEffect>? configure = null)
    {
        var test = new TestHost();
        var obj = test.Host.CreateObject("fx");
        obj.Transform.Position = new Vector3(1, 2, 3);
        var effect = obj.AddComponent<ParticleEffect>(e =>
        {
            e.Count = 10;
            e.Lifetime = 0.5f;
            e.LifetimeVariation = 0f;
            e.Gravity = 10f;
            e.StartSize = 1f;
            e.EndSize = 0f;
            e.StartColor = Color.White;
            e.EndColor = Color.Black;
            configure?.Invoke(e);
        });
        return (test, effect);
    }

    [Fact]
    public void A_burst_flies_falls_fades_and_ends()
    {
        // Without launch speed gravity alone moves the particles, and all of them start at the
        // object's position.
        var (test, effect) = Burst(e => e.Speed = 0f);
        Assert.False(effect.IsPlaying);
        effect.Play();
        Assert.True(effect.IsPlaying);
        Assert.Equal(10, effect.ParticleCount);
        Assert.All(effect.Particles.ToArray(), p => Assert.Equal(new Vector3(1, 2, 3), p.Position));

        test.Step(15, 1f / 60f); // a quarter second
        var p = effect.Particles[0];
        Assert.True(p.Velocity.Y < -2f && p.Position.Y < 2f, $"gravity should pull it down: {p.Position}");
        // A quarter second is half of the 0.5 second life, so size and colour are halfway between
        // start and end.
        Assert.Equal(0.5f, effect.SizeAt(p), 2);
        Assert.Equal(0.5f, effect.ColorAt(p).R, 2);

        // 31 frames in all make about 0.517 seconds, just past the lifetime.
        test.Step(16, 1f / 60f);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void Play_and_stop_reach_child_effects_unless_told_not_to()
    {
        var (test, parent) = Burst();
        var child = test.Host.CreateObject("child", parent.Transform).AddComponent<ParticleEffect>(e => e.Count = 3);
        var hidden = test.Host.CreateObject("hidden", parent.Transform);
        var hiddenEffect = hidden.AddComponent<ParticleEffect>();
        hidden.SetActive(false);

        // Played alone first, so that the child's later start can only come from the second Play.
        parent.Play(withChildren: false);
        Assert.False(child.IsPlaying);
        parent.Play();
        Assert.True(child.IsPlaying);
        Assert.Equal(3, child.ParticleCount);
        // The inactive child is passed over even when children are included.
        Assert.False(hiddenEffect.IsPlaying);

        parent.Stop(clear: true);
        Assert.False(child.IsPlaying);
        Assert.Equal(0, child.ParticleCount);
        Assert.Equal(0, parent.ParticleCount);
    }

    [Fact]
    public void Looping_bursts_repeat_until_stopped_and_stopped_particles_live_out_their_lives()
    {
        var (test, effect) = Burst(e =>
        {
            e.Looping = true;
            e.Duration = 0.2f;
            e.Lifetime = 1f;
        });
        effect.Play();
        // Twelve frames make 0.2 seconds; the thirteenth is clear of rounding at that border. Both
        // bursts are alive, so 2 * 10 particles.
        test.Step(13, 1f / 60f); // past 0.2 s: a second burst
        Assert.Equal(20, effect.ParticleCount);
        effect.Stop();
        Assert.False(effect.IsPlaying);
        // 37 frames in all are about 0.62 seconds. No particle has reached its life of one second,
        // and a third burst would have shown by now.
        test.Step(24, 1f / 60f);
        Assert.Equal(20, effect.ParticleCount);
        // By 97 frames, about 1.6 seconds, the second burst, born near 0.2, has ended too.
        test.Step(60, 1f / 60f);
        Assert.Equal(0, effect.ParticleCount);
    }

    // Bursts overlap when particles outlive the gap between bursts; the room for all of them is made as the effect is set up.
    [Theory]
    [InlineData(0.2f, 1f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 0.3f)]
    public void A_looping_effect_has_room_for_its_overlapping_bursts_and_plays_without_allocating(float duration, float lifetime)
    {
        var (test, effect) = Burst(e =>
        {
            e.Looping = true;
            e.Duration = duration;
            e.Lifetime = lifetime;
        });
        // A first play, bursts and deaths included, pays for what any first use does.
        effect.Play();
        test.Step(60, 1f / 60f);
        // Clearing makes the measured run start from no particles, like the first.
        effect.Stop(clear: true);
        var most = 0;
        var count = AllocationCount.Start();
        effect.Play();
        // 180 frames are three seconds, enough for bursts to overlap fully and for old ones to end
        // in each row.
        for (var i = 0; i < 180; i++)
        {
            test.Step(1, 1f / 60f);
            most = Math.Max(most, effect.ParticleCount);
        }
        // Read before the next assertion, whose message may allocate a string.
        Assert.Equal(0, count.Bytes);
        // At least as many bursts live at once as fit in a particle's life.
        Assert.True(most >= 10 * Math.Max(1, (int)(lifetime / duration)), $"{most} particles at most");
    }

    /// <summary>
    /// The spread is the largest angle from the axis, not the full opening: cos 60° is 0.5 and cos
    /// 0° is 1, each lowered by 0.001 for rounding.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.999f)]
    [InlineData(60f, 0.499f)]
    public void Launch_directions_stay_inside_the_spread_cone_around_up(float spread, float minCos)
    {
        var (test, effect) = Burst(e =>
        {
            e.Count = 200;
            e.Spread = spread;
            e.Gravity = 0f;
        });
        effect.Transform.Rotation = MathUtil.FromEuler(new Vector3(90, 0, 0)); // up now points along world z
        effect.Play();
        var axis = effect.Transform.Up;
        foreach (var p in effect.Particles) Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), axis) >= minCos);
        _ = test;
    }

    [Fact]
    public void Effects_leave_the_game_random_sequence_alone_and_hidden_effects_show_nothing()
    {
        var reference = new TestHost(seed: 42).Host.Random.Value;
        var (test, effect) = Burst();
        // Reseeded after setup, so that only Play stands between the seed and the value read. If
        // Play drew from the game's sequence, that value would differ from the reference.
        test.Host.Random.Reseed(42);
        effect.Play();
        Assert.Equal(reference, test.Host.Random.Value);

        effect.SceneObject.SetActive(false);
        // Deactivating the object drops its live particles at once, without a step.
        Assert.Equal(0, effect.ParticleCount);
        Assert.DoesNotContain(effect, ParticleEffect.All(test.Host));
    }

    [Fact]
    public void Effects_coming_and_going_stay_listed_in_enabling_order_and_each_played_one_moves_until_its_particle_ends()
    {
        // The frame's pass moves only effects with something to move, and leaving the list leaves a hole closed later.
        var test = new TestHost();
        var all = Enumerable.Range(0, 30).Select(i => test.Host.CreateObject($"fx{i}").AddComponent<ParticleEffect>(e =>
        {
            (e.Count, e.Lifetime, e.LifetimeVariation, e.Gravity, e.Speed) = (1, 0.25f, 0f, 0f, 1f);
        })).ToArray();
        // The test's own model of the list: an effect that is disabled leaves its place and, once
        // enabled again, joins at the end.
        var order = all.ToList();
        // The frame in which each effect was last played, or null when it has no particle because
        // it was never played or has since been disabled.
        var playedAt = new int?[all.Length];
        for (var frame = 0; frame < 60; frame++)
        {
            // 7 shares no factor with 30, so every effect gets its turn within 30 frames. The same
            // holds for the steps of 11 and 13 below.
            var off = all[(frame * 7) % 30];
            off.Enabled = false;
            order.Remove(off);
            playedAt[Array.IndexOf(all, off)] = null;
            // On even frames the effect leaves and returns before the host steps; on odd frames it
            // stays away and another may come back.
            if (frame % 2 == 0)
            {
                off.Enabled = true;
                order.Add(off);
            }
            else
            {
                var back = all[(frame * 11 + 3) % 30];
                if (!back.Enabled)
                {
                    back.Enabled = true;
                    order.Add(back);
                }
            }
            var played = all[(frame * 13 + 1) % 30];
            // An effect's turn comes round every 30 frames, twice a particle's life, so no effect
            // ever holds two particles.
            played.Play();
            // Play does nothing on a disabled effect, so only an enabled one is noted.
            if (played.Enabled) playedAt[Array.IndexOf(all, played)] = frame;
            test.Step();
            Assert.Equal(order, ParticleEffect.All(test.Host));
            for (var i = 0; i < all.Length; i++)
            {
                // A particle lives 15 frames of 1/60 s.
                var moving = playedAt[i] is { } at && frame - at < 14;
                // The check follows the step: a particle played at frame 10 has age 1/60 at that
                // check, is last seen at frame 23 and reaches 0.25 seconds at frame 24.
                Assert.True(moving == (all[i].ParticleCount == 1), $"effect {i} at frame {frame}");
                if (moving) Assert.Equal((frame - playedAt[i]!.Value + 1) / 60f, all[i].Particles[0].Age, 4);
            }
        }
    }

    [Fact]
    public void Looping_bursts_draw_in_the_order_their_effects_were_enabled_whichever_played_first()
    {
        // Runs the same two effects in a fresh host with the same seed, changing only which plays
        // first, and returns the particle of the first effect's second burst.
        Particle SecondOfFirst(bool firstPlaysFirst)
        {
            var test = new TestHost(seed: 5);
            var effects = new[] { "first", "second" }.Select(n => test.Host.CreateObject(n).AddComponent<ParticleEffect>(e =>
            {
                (e.Count, e.Lifetime, e.Looping, e.Duration, e.Spread, e.Speed) = (1, 5f, true, 0.05f, 90f, 1f);
            })).ToArray();
            if (firstPlaysFirst) effects[0].Play();
            effects[1].Play();
            if (!firstPlaysFirst) effects[0].Play();
            // Three frames make 0.05 seconds, the duration, so both effects have just looped. With
            // a life of 5 seconds the first particle is still there and the new one is at index 1.
            test.Step(3);
            return effects[0].Particles[1];
        }

        // The first bursts draw in play order; the looping ones that follow, in listing order.
        Assert.Equal(SecondOfFirst(true).Velocity, SecondOfFirst(false).Velocity);
    }

    [Fact]
    public void A_disabled_effect_ignores_play_and_leaves_nothing_behind_when_destroyed()
    {
        // Disabled during setup, before the effect has ever been listed as ready to play.
        var (test, effect) = Burst(e => e.Enabled = false);
        effect.Play();
        Assert.False(effect.IsPlaying);
        Assert.Equal(0, effect.ParticleCount);

        test.Host.Destroy(effect.SceneObject);
        test.Step();
        Assert.DoesNotContain(effect, ParticleEffect.All(test.Host));
    }

    [Fact]
    public void A_sprite_sheet_particle_runs_through_its_cells_over_its_life()
    {
        var (test, effect) = Burst(e =>
        {
            e.Count = 1;
            e.Lifetime = 1f;
            e.Texture = new Texture(8, 8);
            e.SheetColumns = 2;
            e.SheetRows = 2;
            e.SheetStartFrame = 1;
            e.SheetFrameCount = 4;
        });
        effect.Play();
        Assert.Equal(1, effect.FrameAt(effect.Particles[0]));
        // Halfway through life two of the four frames have passed: 1 + 2 = 3.
        test.Step(30, 1f / 60f);
        Assert.Equal(3, effect.FrameAt(effect.Particles[0]));
        // 50 frames are about 0.83 of the life, so three frames have passed: 1 + 3 = 4, which
        // wraps to 0 on a sheet of four cells.
        test.Step(20, 1f / 60f);
        Assert.Equal(0, effect.FrameAt(effect.Particles[0])); // past the last cell it wraps to the first
        // Cells count along the rows: in a 2 by 2 sheet cell 3 is column 1, row 1, and cell 1 is
        // column 1, row 0. The result gives the low corner, then the high one.
        Assert.Equal((0.5f, 0.5f, 1f, 1f), effect.CellUV(3));
        Assert.Equal((0.5f, 0f, 1f, 0.5f), effect.CellUV(1));
    }

    [Fact]
    public void An_overshooting_size_ease_pops_past_the_end_size_then_settles()
    {
        var (test, effect) = Burst(e =>
        {
            e.Count = 1;
            e.Lifetime = 1f;
            e.StartSize = 0f;
            e.EndSize = 1f;
            e.SizeEase = Stillstrike.Engine.Tweening.Ease.OutBack;
        });
        effect.Play();
        // At 0.7 of the life this ease is above 1, and with sizes from 0 to 1 the eased value is
        // the size itself.
        test.Step(42, 1f / 60f);
        Assert.True(effect.SizeAt(effect.Particles[0]) > 1f);
    }
}
