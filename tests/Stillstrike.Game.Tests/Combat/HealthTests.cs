using Stillstrike.Engine.Testing;
using Stillstrike.Game.Combat;

namespace Stillstrike.Game.Tests.Combat;

public class HealthTests
{
    private readonly TestHost _test = new() { FrameSeconds = 0.01f };
    private readonly Health _health;
    private readonly List<string> _events = new();

    public HealthTests()
    {
        _health = _test.Host.CreateObject("Character").AddComponent<Health>();
        _health.OnHealthChange += h => _events.Add($"change {h}");
        _health.OnDie += (victim, killer) => _events.Add($"die {victim.Name} {killer?.Name}");
        _test.Step();
    }

    /// <summary>Hits of 10 at the given seconds from now; returns which were accepted.</summary>
    private bool[] HitsAt(params double[] seconds)
    {
        var accepted = new bool[seconds.Length];
        var elapsed = 0.0;
        for (var i = 0; i < seconds.Length; i++)
        {
            _test.StepSeconds(seconds[i] - elapsed);
            elapsed = seconds[i];
            var before = _health.HP;
            _health.ApplyDamage(10f, null);
            accepted[i] = _health.HP < before;
        }
        return accepted;
    }

    public static TheoryData<double[], bool[]> GuardCases => new()
    {
        // 0.1 s apart: the second is swallowed and makes the character immune for 0.7 s from it.
        { new[] { 0.0, 0.1, 0.6, 0.9 }, new[] { true, false, false, true } },
        { new[] { 0.0, 0.5 }, new[] { true, true } },
        // After a stale window closes the guard is ready: the next hit opens a new window, the one after is swallowed.
        { new[] { 0.0, 2.0, 2.1, 2.2 }, new[] { true, true, true, false } },
        // The hit that ends the immunity is accepted but opens no window, so the next quick one is taken as well.
        { new[] { 0.0, 0.1, 0.9, 0.95, 1.0 }, new[] { true, false, true, true, false } },
    };

    [Theory]
    [MemberData(nameof(GuardCases))]
    public void The_hit_guard_swallows_rapid_hits(double[] times, bool[] accepted) => Assert.Equal(accepted, HitsAt(times));

    [Fact]
    public void A_killing_hit_clamps_to_zero_and_raises_only_the_death_with_victim_and_killer()
    {
        var killer = _test.Host.CreateObject("Killer");
        _health.ApplyDamage(30f, killer);
        _test.StepSeconds(0.5);
        _health.ApplyDamage(500f, killer);
        Assert.Equal(0f, _health.HP);
        Assert.True(_health.IsDead);
        Assert.Equal(0f, _health.HealthPercent);
        Assert.Equal(new[] { "change 70", "die Character Killer" }, _events);
    }

    [Fact]
    public void A_protected_character_ignores_hits_but_its_guard_still_advances()
    {
        _health.SetImmutable(true);
        _health.ApplyDamage(10f, null); // opens the take-damage window
        _health.SetImmutable(false);
        _test.StepSeconds(0.1);
        _health.ApplyDamage(10f, null); // swallowed by the window the protected hit opened
        Assert.Equal(100f, _health.HP);
        Assert.Empty(_events);
        Assert.False(_health.ExpectDamageState);
    }

    [Fact]
    public void Healing_never_lifts_health_above_the_start_and_reset_revives()
    {
        _health.ApplyDamage(75f, null);
        Assert.Equal(0.25f, _health.HealthPercent);
        _test.StepSeconds(0.5);
        _health.ApplyDamage(-500f, null);
        Assert.Equal(100f, _health.HP);
        _test.StepSeconds(0.5);
        _health.ApplyDamage(200f, null);
        _health.SetImmutable(true);
        _health.ResetHealthToDefault();
        Assert.False(_health.IsDead);
        Assert.Equal(new[] { "change 25", "change 100", "die Character ", "change 100" }, _events);
        _test.StepSeconds(1);
        _health.ApplyDamage(10f, null);
        Assert.Equal(100f, _health.HP); // reset left the protection as it was
    }

    [Fact]
    public void The_guard_countdown_follows_the_time_scale()
    {
        _health.ApplyDamage(10f, null);
        _test.Host.Time.TimeScale = 0.5f;
        _test.StepSeconds(0.4); // 0.2 s of game time: still inside the 0.3 s window
        _health.ApplyDamage(10f, null);
        Assert.Equal(90f, _health.HP);
    }

    [Fact]
    public void The_starting_health_is_the_maximum()
    {
        var strong = _test.Host.CreateObject("Strong").AddComponent<Health>(h => h.StartingHealth = 250f);
        strong.ApplyDamage(50f, null);
        Assert.Equal(0.8f, strong.HealthPercent);
    }
}
