/*
 * Drives a player and its enemies step by step through StrikeArena and checks what the attack does
 * as a result: which enemy it targets, when a strike opens and closes, whom it damages and what it
 * reports. The tests place enemies around the player at the origin, push the stick or move an
 * enemy, step the world and read back state. Both strike classes build their arena through a
 * private helper that subscribes to the attack's events before AllowAttacking, and their tests
 * compare the recorded event names in order. xUnit makes a new class instance for each test case,
 * so those lists start empty.
 */
using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Players;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Players;

public class PlayerScanTests
{
    private static readonly Vector3 AheadZ = Vector3.UnitZ, RightX = Vector3.UnitX, LeftX = -Vector3.UnitX;

    /// <summary>
    /// A marker lights when its enemy is strictly nearer than those before it in the list. In the
    /// first row 1.5 lights, then 1.0 beats it and lights too, so both are on and index 1 is the
    /// target. With the order reversed, 1.5 can't beat 1.0 and stays dark. On a tie at 1.2 the
    /// first one keeps the target, and an enemy at exactly 1.8 is out of range.
    /// </summary>
    public static TheoryData<Vector3[], int?, bool[]> Scans => new()
    {
        // positions (player at the origin; attack distance 1.8) → target index, indicators lit
        { new[] { AheadZ * 1.5f, RightX * 1.0f }, 1, new[] { true, true } },
        { new[] { RightX * 1.0f, AheadZ * 1.5f }, 0, new[] { true, false } },
        { new[] { RightX * 1.2f, LeftX * 1.2f }, 0, new[] { true, false } },
        { new[] { AheadZ * 1.8f }, null, new[] { false } },
    };

    [Theory]
    [MemberData(nameof(Scans))]
    public void The_nearest_enemy_within_the_attack_distance_is_the_target_and_markers_light_in_list_order(Vector3[] at, int? target, bool[] lit)
    {
        var arena = new StrikeArena(at);
        arena.Steps();

        Assert.Equal(target is { } t ? arena.Enemies[t] : null, arena.Attack.Target);
        for (var i = 0; i < at.Length; i++) Assert.Equal(lit[i], arena.Enemies[i].Indicator!.IsActive);
        // The range list holds the enemies strictly inside 1.8, lit or not: the second row expects
        // two entries although one marker is lit.
        Assert.Equal(at.Count(p => p.Length() < 1.8f), arena.Attack.EnemiesOnAttackDistanceRange.Count);
    }

    [Fact]
    public void An_enemy_that_leaves_the_range_turns_grey_at_the_next_scan()
    {
        var arena = new StrikeArena(RightX * 1.2f);
        arena.Steps();
        var enemy = arena.Enemies[0];
        Assert.True(enemy.Indicator!.IsActive);

        // A distance of 4 is well past the attack distance of 1.8, and nothing but the next scan
        // tells the marker about it.
        enemy.Transform.Position = RightX * 4f;
        arena.Steps();
        Assert.False(enemy.Indicator.IsActive);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), enemy.Indicator._renderer!.EffectiveColor);
        Assert.Null(arena.Attack.Target);
    }

    [Fact]
    public void An_enemy_without_a_body_is_passed_over_by_the_scan_and_named_by_the_sector()
    {
        var arena = new StrikeArena(RightX * 1.5f);
        var bare = TestLevel.Build(arena.Test.Host, new[] { 1 });
        bare.SetupSectors(TestLevel.NewSave(arena.Test));
        // LiveEnemies is read after SetupSectors, and the enemy is then put at 1.0, inside the
        // range, so distance can't be why it is passed over.
        var enemy = bare.CurrentSector!.LiveEnemies[0];
        enemy.Transform.Position = RightX * 1.0f;
        // From here the player works with the second level. The arena's own enemy at 1.5 would be
        // in range, so the null target below also shows that the scan follows the level given to
        // Setup.
        arena.Player.Setup(arena.Joystick, bare);

        arena.Steps(3);
        Assert.Contains(arena.Test.LogRecorder.Lines, l => l.Contains($"\"{enemy.Name}\"") && l.Contains("no EnemyBehaviour"));
        Assert.Null(arena.Attack.Target);
    }

    [Fact]
    public void While_the_joystick_is_pushed_no_strike_starts()
    {
        var arena = new StrikeArena(AheadZ * 1.2f);
        var animator = arena.Player.GetComponent<Animator>()!;
        arena.Stick = new Vector2(0f, -1f);
        // The joystick is read after the frame's physics step: the first step still sees it at rest.
        arena.Steps();
        for (var i = 0; i < 60; i++)
        {
            // Checking after each step, and not just at the end, catches a strike flag that is
            // raised for a single step.
            arena.Steps();
            Assert.False(animator.GetBool(CharacterAnimatorCommands.OnAttack));
            Assert.True(animator.GetBool(CharacterAnimatorCommands.OnMove));
        }
        Assert.Equal(100f, arena.Enemies[0].Health.HP);
    }
}

public class PlayerStrikeTests
{
    private readonly List<string> _events = new();

    /// <summary>
    /// Builds an arena ready to strike, with a box as the attack area when rect is true and the
    /// sector otherwise. The handlers go on before AllowAttacking and the list is cleared after it,
    /// so events raised while attacking is being switched on don't appear in the tests' expected
    /// lists.
    /// </summary>
    private StrikeArena Arena(bool rect, params Vector3[] enemies)
    {
        var arena = new StrikeArena(enemies);
        arena.Attack._disableAutoTargeting = true;
        if (rect) arena.Attack.AttackArea!.SetAttackAreaType(true);
        arena.Attack.AttackBegin += () => _events.Add("begin");
        arena.Attack.AttackEnd += () => _events.Add("end");
        arena.Attack.AttackStateChange += on => _events.Add($"state {on}");
        arena.AllowAttacking();
        _events.Clear();
        return arena;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void One_strike_hits_every_enemy_in_the_area_in_the_same_physics_step_once_and_closes_the_window(bool rect)
    {
        // The two stand mirrored about the z axis, each about 1.01 from the player. Only one of
        // them can be the target, so damage to both has to come from the area and not from the
        // targeting.
        var arena = Arena(rect, new Vector3(-0.35f, 0f, 0.95f), new Vector3(0.35f, 0f, 0.95f));
        var hitAt = new List<(string, int)>();
        // Each health change is stored with the world's step count, which lets the test compare
        // when the two hits landed.
        foreach (var e in arena.Enemies) e.Health.OnHealthChange += _ => hitAt.Add((e.Name, arena.World.StepCount));

        arena.Until(() => _events.Contains("end"), 3f, "a whole strike");
        Assert.Equal(2, hitAt.Count);
        Assert.Equal(hitAt[0].Item2, hitAt[1].Item2);
        // A loss of exactly one HitDamage rules out a second hit on the same enemy while the
        // window was open.
        Assert.All(arena.Enemies, e => Assert.Equal(100f - arena.Attack.HitDamage, e.Health.HP));
        Assert.Equal(new[] { "begin", "end" }, _events);
    }

    [Fact]
    public void A_strike_that_finds_nobody_keeps_its_window_open_until_the_clip_ends_and_hurts_nobody()
    {
        // In range, but beside the box and outside the sector.
        var arena = Arena(true, new Vector3(1.3f, 0f, 0f));
        arena.Until(() => arena.Attack.Attack, 3f, "the strike's begin");
        // Counts the steps on which the window is still open after the strike began. A strike that
        // hits closes its window at once, so more than five open steps means that the strike went
        // on looking for someone to hit.
        var open = 0;
        while (!_events.Contains("end"))
        {
            arena.Steps();
            if (arena.Attack.Attack) open++;
        }
        Assert.True(open > 5, $"the window was open for {open} steps only");
        Assert.False(arena.Attack.Attack);
        Assert.Equal(100f, arena.Enemies[0].Health.HP);
    }

    [Fact]
    public void Moving_mid_strike_closes_the_window_at_once_then_switches_attacking_off()
    {
        var arena = Arena(true, new Vector3(1.3f, 0f, 0f));
        arena.Until(() => arena.Attack.Attack, 3f, "the strike's begin");
        // Drops the "begin" of this strike, so the list holds only what the movement causes.
        _events.Clear();

        arena.Stick = new Vector2(1f, 0f);
        // The movement sees the joystick at the next physics step (input is read after the frame's steps).
        arena.Steps(2);
        Assert.False(arena.Attack.Attack);
        // The order matters: the strike ends first and attacking is switched off afterwards, so a
        // listener hears the end while attacking still counts as on.
        Assert.Equal(new[] { "end", "state False" }, _events);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), arena.Attack.AttackArea!.Line.StartColor);

        // Letting go of the stick is enough to switch attacking on again, and three steps leave
        // time for the input to be read and acted on.
        arena.Stick = Vector2.Zero;
        arena.Steps(3);
        Assert.Equal(new[] { "end", "state False", "state True" }, _events);
        Assert.False(arena.Player.GetComponent<Animator>()!.GetBool(CharacterAnimatorCommands.OnMove));
    }

    [Fact]
    public void A_target_that_walks_away_mid_swing_ends_the_strike_so_the_next_one_to_step_in_is_not_hit_without_a_swing()
    {
        var arena = Arena(true, new Vector3(1.3f, 0f, 0f));
        var enemy = arena.Enemies[0];
        arena.Until(() => arena.Attack.Attack, 3f, "the strike's begin");
        _events.Clear();

        // At 6 the enemy is out of the 1.8 range, so the attack loses its target while the window
        // is open.
        enemy.Transform.Position = new Vector3(6f, 0f, 0f);
        arena.Steps();
        Assert.False(arena.Attack.Attack);
        // There is no "state False" here: losing the target ends the strike but leaves attacking
        // switched on, unlike moving.
        Assert.Equal(new[] { "end" }, _events);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), arena.Attack.AttackArea!.Line.StartColor);

        // Straight into the box: the swing that would hit it has not begun yet.
        enemy.Transform.Position = new Vector3(0f, 0f, 1f);
        // Had the window stayed open, the enemy, now 1.0 straight ahead, would lose health within
        // these steps.
        arena.Steps(8);
        Assert.Equal(100f, enemy.Health.HP);
    }

    [Fact]
    public void A_kill_mid_window_still_ends_the_strike_when_the_loop_stops_for_want_of_a_target()
    {
        var arena = Arena(false, new Vector3(0f, 0f, 1.2f));
        var enemy = arena.Enemies[0];
        // The last hit leaves the attack without a target, which is the case under test: the loop
        // stops, yet the strike must still raise its end and turn the area grey.
        arena.Until(() => enemy.Health.IsDead, 8f, "three strikes");
        arena.Steps(3);
        Assert.Equal("end", _events[^1]);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), arena.Attack.AttackArea!.FieldOfView._renderer!.EffectiveColor);
    }

    [Fact]
    public void An_attack_forced_while_running_leaves_the_run_showing_as_the_body_writes_last()
    {
        var arena = new StrikeArena(new Vector3(0f, 0f, 1.2f));
        var animator = arena.Player.GetComponent<Animator>()!;
        arena.Stick = new Vector2(0f, 1f);
        arena.Steps(3);

        // Called directly, without a scan or a stick at rest, so the animator flag goes up at once
        // even though the player is running.
        arena.Attack.OnAttack(2);
        Assert.True(animator.GetBool(CharacterAnimatorCommands.OnAttack));
        arena.Steps();
        // Attacking stays switched on, but during the step the body writes the animator flags
        // again from its movement, so the run wins and the attack flag drops.
        Assert.True(arena.Attack.CanAttack);
        Assert.True(animator.GetBool(CharacterAnimatorCommands.OnMove));
        Assert.False(animator.GetBool(CharacterAnimatorCommands.OnAttack));
    }

    [Fact]
    public void An_activator_switches_attacking_on_and_loops_the_chosen_attack_even_without_a_target()
    {
        // An enemy at 6 is out of reach, so there is no target and the attack can only come from
        // the activator.
        var arena = new StrikeArena(new Vector3(0f, 0f, 6f));
        arena.Attack.AttackStateChange += on => _events.Add($"state {on}");
        var activator = arena.Test.Host.CreateObject("Button").AddComponent<AttackActivator>(a =>
        {
            a.attackIndex = 3;
            a.key = Key.Alpha3;
        });
        arena.Player.OnGameStateBegin();
        var animator = arena.Player.GetComponent<Animator>()!;
        arena.Steps();

        activator.OnAttackInvocator();
        Assert.True(arena.Attack.CanAttack);
        // One call both switches attacking on, raising the state event once, and starts the attack
        // with the activator's index.
        Assert.Equal(new[] { "state True" }, _events);
        Assert.Equal(3f, animator.GetFloat(CharacterAnimatorCommands.AttackIndex));
        Assert.True(animator.GetBool(CharacterAnimatorCommands.OnAttack));
        arena.Steps();
        // The flag lasts until the next step, when it is cleared again because no target is in
        // reach.
        Assert.False(animator.GetBool(CharacterAnimatorCommands.OnAttack));

        // The number key presses the same control.
        animator.SetFloat(CharacterAnimatorCommands.AttackIndex, 0f);
        arena.Test.Input.SetKey(Key.Alpha3, true);
        arena.Steps();
        Assert.Equal(3f, animator.GetFloat(CharacterAnimatorCommands.AttackIndex));

        // A disabled attack no longer answers the control.
        arena.Attack.Enabled = false;
        animator.SetFloat(CharacterAnimatorCommands.AttackIndex, 0f);
        activator.OnAttackInvocator();
        Assert.Equal(0f, animator.GetFloat(CharacterAnimatorCommands.AttackIndex));
    }
}

/// <summary>The player's attack raises the notice, hit and miss moments its emoji shows, as the enemies' do.</summary>
public class PlayerStrikeEmotionTests
{
    private readonly List<string> _moments = new();

    /// <summary>
    /// Always uses the box area. Unlike the helper in PlayerStrikeTests it keeps what was recorded
    /// during AllowAttacking, because the first "aggro" is raised by then and the tests expect to
    /// find it.
    /// </summary>
    private StrikeArena Arena(params Vector3[] enemies)
    {
        var arena = new StrikeArena(enemies);
        arena.Attack._disableAutoTargeting = true;
        arena.Attack.AttackArea!.SetAttackAreaType(true);
        arena.Attack.Aggro += () => _moments.Add("aggro");
        arena.Attack.Hit += () => _moments.Add("hit");
        arena.Attack.Miss += () => _moments.Add("miss");
        arena.AllowAttacking();
        return arena;
    }

    public static TheoryData<Vector3, string, string> Outcomes => new()
    {
        // one enemy (player at the origin facing +z) → moment of the first whole strike, emoji shown
        { new Vector3(0f, 0f, 1f), "hit", "Hit Emoji" },
        // in reach but beside the box
        { new Vector3(1.3f, 0f, 0f), "miss", "Miss Emoji" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_new_target_is_noticed_once_and_a_whole_strike_reports_whether_it_damaged(Vector3 at, string moment, string emoji)
    {
        var arena = Arena(at);
        Assert.Equal(new[] { "aggro" }, _moments);

        var ends = 0;
        arena.Attack.AttackEnd += () => ends++;
        // Stops at the first end, before a second strike could add another hit or miss to the
        // list.
        arena.Until(() => ends == 1, 3f, "a whole strike");
        Assert.Equal(new[] { "aggro", moment }, _moments);
        Assert.Equal(emoji, arena.Player.GetComponent<CharacterEmoji>()!._currentEmoji!.Name);
    }

    [Fact]
    public void A_second_enemy_becoming_the_target_is_noticed_and_one_that_stays_the_target_is_not_again()
    {
        // The second enemy starts at 5, out of range, so at first only the one at 1.3 can be
        // noticed.
        var arena = Arena(new Vector3(1.3f, 0f, 0f), new Vector3(-5f, 0f, 0f));
        arena.Steps(10);
        // The strikes made in these ten steps may add hits or misses, so only the notices are
        // compared.
        Assert.Equal(new[] { "aggro" }, _moments.Where(m => m == "aggro"));

        // At 1.0 this enemy is nearer than the one at 1.3 and takes over as the target, which
        // raises the second notice.
        arena.Enemies[1].Transform.Position = new Vector3(0f, 0f, 1f);
        arena.Steps();
        Assert.Equal(2, _moments.Count(m => m == "aggro"));
    }

    [Fact]
    public void Moving_before_the_swing_lands_reports_neither_a_hit_nor_a_miss()
    {
        var arena = Arena(new Vector3(1.3f, 0f, 0f));
        arena.Until(() => arena.Attack.Attack, 3f, "the strike's begin");
        _moments.Clear();

        arena.Stick = new Vector2(1f, 0f);
        arena.Steps(2);
        // The closed window shows that the strike did end, so the empty list means that a strike
        // cut short by moving reports no result.
        Assert.False(arena.Attack.Attack);
        Assert.Empty(_moments);
    }
}
