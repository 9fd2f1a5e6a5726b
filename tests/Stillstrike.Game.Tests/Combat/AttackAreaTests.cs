/*
 * Covers the floor marker that shows a character's attack, and the attack parameters and animator
 * commands beneath it. The area tests use a StrikeArena, step it so the area is set up, then
 * switch between sector and rectangle or raise strike events and read the shape's size and colour.
 * The core tests check the default settings with the box derived from them, and run command
 * sequences against a real animator controller.
 */
using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Rig;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Combat;

public class AttackAreaTests
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    private readonly StrikeArena _arena = new();
    private CharacterAttackArea Area => _arena.Attack.AttackArea!;

    /// <summary>
    /// Reads the colour the renderer ends up showing, so an override on the renderer counts as well
    /// as its material.
    /// </summary>
    private Color SectorColor => Area.FieldOfView._renderer!.EffectiveColor;

    [Fact]
    public void The_players_fresh_area_is_a_grey_sector_sized_by_its_attack()
    {
        _arena.Steps();
        Assert.False(Area.IsRect);
        Assert.True(Area.FieldOfView.SceneObject.ActiveInHierarchy);
        Assert.False(Area.Line.SceneObject.ActiveInHierarchy);
        Assert.Equal(Grey, SectorColor);
        Assert.Equal((_arena.Attack.Length, _arena.Attack.AttackAngle), (Area.FieldOfView.viewRadius, Area.FieldOfView.viewAngle));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_character_that_dies_takes_its_area_off_the_floor(bool player)
    {
        // This test builds its own arena because it needs an enemy, placed 6 m ahead of the
        // origin.
        var arena = new StrikeArena(new Vector3(0f, 0f, 6f));
        arena.Steps();
        var health = player ? arena.Player.Health : arena.Enemies[0].Health;
        // The area is looked up while its owner lives and the reference is kept, so its state can
        // still be read once it has been switched off.
        var area = health.GetComponentInChildren<CharacterAttackArea>()!;
        Assert.True(area.SceneObject.ActiveInHierarchy);

        health.ApplyDamage(10_000f, null);
        arena.Steps();
        Assert.False(area.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_rectangle_is_one_grey_strip_as_wide_as_the_attack_running_its_length_ahead()
    {
        _arena.Steps();
        // The arguments are height, length, width, distance, damage and angle. The strip takes the
        // length 1.5 and the width 1.2, not the distance 1.8.
        _arena.Attack.SetupAttackParams(1.7f, 1.5f, 1.2f, 1.8f, 50f, 60f);
        Area.SetAttackAreaType(true);

        Assert.True(Area.Line.SceneObject.ActiveInHierarchy);
        Assert.False(Area.FieldOfView.SceneObject.ActiveInHierarchy);
        // The points are local, as UseWorldSpace is off, so the strip runs from the owner's origin
        // along its own forward axis and turns with it.
        Assert.Equal(new[] { Vector3.Zero, new Vector3(0f, 0f, 1.5f) }, Area.Line.Positions.ToArray());
        Assert.Equal((1.2f, 1.2f), (Area.Line.StartWidth, Area.Line.EndWidth));
        Assert.Equal((Grey, Grey), (Area.Line.StartColor, Area.Line.EndColor));
        Assert.False(Area.Line.UseWorldSpace);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_live_strike_paints_the_active_shape_red_until_it_ends_and_showing_the_area_again_resets_it(bool rect)
    {
        _arena.Steps();
        Area.SetAttackAreaType(rect);
        // Reads the shape chosen by the theory row at the moment of the call, so the same
        // assertions serve both shapes.
        Color Shown() => rect ? Area.Line.StartColor : SectorColor;

        _arena.Attack.OnAttackBeginInvocator();
        Assert.Equal(Red, Shown());
        _arena.Attack.OnAttackEndInvocator();
        Assert.Equal(Grey, Shown());

        // This strike is never ended. Grey afterwards can therefore only come from switching the
        // area off and on.
        _arena.Attack.OnAttackBeginInvocator();
        Area.SceneObject.SetActive(false);
        Area.SceneObject.SetActive(true);
        Assert.Equal(Grey, Shown());
    }

    [Fact]
    public void An_area_with_its_own_sizes_keeps_them_whatever_the_attack_says()
    {
        _arena.Steps();
        Area.UseLocalDistance(1f, 1f, 60f);
        // Length 3, width 2 and angle 120 all differ from the area's own 1, 1 and 60, so a value
        // leaking in from the attack would show in either shape.
        _arena.Attack.SetupAttackParams(1.7f, 3f, 2f, 1.8f, 50f, 120f);
        Area.SetAttackAreaType(false);
        Assert.Equal((1f, 60f), (Area.FieldOfView.viewRadius, Area.FieldOfView.viewAngle));
        Area.SetAttackAreaType(true);
        Assert.Equal(new Vector3(0f, 0f, 1f), Area.Line.Positions[1]);
        Assert.Equal(1f, Area.Line.StartWidth);
    }
}

public class AttackCoreTests
{
    [Fact]
    public void Default_attack_settings_give_the_documented_parameters()
    {
        var arena = new StrikeArena();
        arena.Attack.SetupAttackParams(new AttackSettings());
        Assert.Equal((1.8f, 1.5f, 1.2f, 60f, 50f, 1.7f),
            (arena.Attack.AttackDistance, arena.Attack.Length, arena.Attack.Width, arena.Attack.AttackAngle, arena.Attack.HitDamage, arena.Attack.Height));
        // The half extents are half of width 1.2, height 1.7 and length 1.5. The centre is raised
        // by half the height and moved forward by half the length, so the box starts at the
        // character's feet and ends 1.5 ahead.
        var (center, half, _) = arena.Attack.AttackBox();
        // Standing on the feet, reaching the length ahead (+z).
        Assert.Equal(new Vector3(0f, 0.85f, 0.75f), center);
        Assert.Equal(new Vector3(0.6f, 0.85f, 0.75f), half);
    }

    /// <summary>
    /// Operations in a row run from left to right on a fresh animator. The rows show that
    /// AttackLoop clears OnMove, that Idle clears OnAttack, and that Die leaves OnAttack set while
    /// raising both the OnDie flag and the trigger.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, float, int> Commands => new()
    {
        // operation → OnMove, OnAttack, OnDie, AttackIndex, "Die" triggers
        { "StartMove", true, false, false, 0f, 0 },
        { "StartMove,AttackLoop", false, true, false, 0f, 0 },
        { "AttackLoop,Idle", false, false, false, 0f, 0 },
        { "AttackLoop,SetAttackState", false, false, false, 0f, 0 },
        { "SetAttackIndex", false, false, false, 2f, 0 },
        { "AttackLoop,Die", false, true, true, 0f, 1 },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void Each_command_writes_its_animator_parameters(string operations, bool onMove, bool onAttack, bool onDie, float index, int dies)
    {
        var test = new TestHost();
        var obj = test.Host.CreateObject("Character");
        var animator = obj.AddComponent<Animator>(a => a.Controller = HumanoidControllers.Player);
        var commands = obj.AddComponent<CharacterAnimatorCommands>();
        var fired = 0;
        // The trigger is counted through the event, which must be subscribed before the commands
        // run.
        animator.TriggerSet += id => { if (id == CharacterAnimatorCommands.DieTrigger) fired++; };
        test.Step();

        foreach (var op in operations.Split(','))
        {
            // A name without a case is passed over silently, so a new operation in the table also
            // needs a case here.
            switch (op)
            {
                case "StartMove": commands.StartMove(); break;
                case "Idle": commands.Idle(); break;
                case "AttackLoop": commands.AttackLoop(); break;
                // The argument is false, so this operation switches attacking off.
                case "SetAttackState": commands.SetAttackState(false); break;
                case "SetAttackIndex": commands.SetAttackIndex(2); break;
                case "Die": commands.Die(); break;
            }
        }
        Assert.Equal((onMove, onAttack, onDie, index, dies),
            (animator.GetBool(CharacterAnimatorCommands.OnMove), animator.GetBool(CharacterAnimatorCommands.OnAttack),
                animator.GetBool(CharacterAnimatorCommands.OnDie), animator.GetFloat(CharacterAnimatorCommands.AttackIndex), fired));
    }
}
