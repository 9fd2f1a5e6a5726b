/*
 * Walks a player through a two-sector level and checks when exits and gates let play move on.
 * Level writes the level text, Play boots it in a FlowRig and starts play, and Steer holds the
 * joystick along z. Each test steers, steps simulated time, then reads positions, transition
 * counts and gate state. Hall fills z = 0 to 16 and Yard 16 to 32, so a positive direction leads
 * from the first to the second.
 */
using System.Numerics;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Physics;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Levels;

/// <summary>Two rooms in a row, split by a wall at z = 16 with a 4 m opening and the first exit just past it, played through the real game flow.</summary>
public class GateTests
{
    /// <summary>
    /// With firstFights false, Hall has neither gate nor enemy and its opening stays free; Yard has
    /// both in either case. The walls at x = ±3.5 are 3 m wide and leave x = -2 to 2 open. The gate
    /// fills z = 15.75 to 16.25 and Hall's exit z = 16.5 to 17.5, so a shut gate keeps a player in
    /// Hall away from the exit.
    /// </summary>
    private static string Level(bool firstFights) => $$"""
        {
          "floor": { "center": [0, 0, 16], "size": [10, 32] },
          "walls": [
            { "position": [-5.25, 1, 16], "size": [0.5, 2, 33] }, { "position": [5.25, 1, 16], "size": [0.5, 2, 33] },
            { "position": [0, 1, -0.25], "size": [11, 2, 0.5] }, { "position": [0, 1, 32.25], "size": [11, 2, 0.5] },
            { "position": [-3.5, 1, 16], "size": [3, 2, 0.5] }, { "position": [3.5, 1, 16], "size": [3, 2, 0.5] }
          ],
          "sectors": [
            { "name": "Hall", "start": [0, 0, 3], "exit": { "position": [0, 1, 17], "size": [4, 2, 1] },
              {{(firstFights ? "\"gate\": { \"position\": [0, 1, 16], \"size\": [4, 2, 0.5] }, \"enemies\": [ { \"template\": \"brawler\", \"position\": [-3.5, 0, 11] } ]," : "")}}
              "props": [] },
            { "name": "Yard", "start": [0, 0, 19], "exit": { "position": [0, 1, 31], "size": [4, 2, 1] },
              "gate": { "position": [0, 1, 30], "size": [10, 2, 0.4] },
              "enemies": [ { "template": "brawler", "position": [3.5, 0, 26] } ] }
          ]
        }
        """;

    private static FlowRig Play(bool firstFights)
    {
        var rig = FlowRig.OfLevelFiles(Level(firstFights)).Boot();
        rig.Play();
        return rig;
    }

    /// <summary>
    /// The direction holds until the next call; zero stops the player.
    /// </summary>
    private static void Steer(FlowRig rig, float z) => rig.Test.Host.FindFirstObjectByType<Joystick>()!.ExternalDirection = new Vector2(0f, z);

    [Fact]
    public void An_old_exit_entered_again_completes_nothing_counts_no_play_and_reports_nothing()
    {
        var rig = Play(firstFights: false);
        Steer(rig, 1f);
        rig.Test.StepUntil(() => rig.TransitionsEnded == 1, 600);
        Assert.Equal(2, rig.Parts.LevelProvider.Step);
        // Both counts are taken after the first transition, so only what the walk back adds could
        // change them.
        var plays = rig.Record.PlayerGameCount;
        var calls = rig.Analytics.Calls.Count;

        // Back through the opening, which has no gate here, into the first sector's exit and beyond.
        Steer(rig, -1f);
        rig.Test.StepSeconds(2.5);
        // Proves that the player really crossed the exit at z = 16.5 to 17.5; without it the
        // checks below would also pass for a player who never moved.
        Assert.True(rig.Player.Transform.Position.Z < 14f, "the player walked back through the old exit");
        // Gives a transition started by mistake the time to end and be counted.
        rig.Test.StepSeconds(2);

        Assert.Equal(1, rig.TransitionsEnded);
        Assert.Equal(2, rig.Parts.LevelProvider.Step);
        Assert.Equal(plays, rig.Record.PlayerGameCount);
        Assert.Equal(calls, rig.Analytics.Calls.Count);
    }

    [Fact]
    public void A_fighting_sector_keeps_its_exit_shut_until_cleared_and_shuts_the_way_back_behind_the_player()
    {
        var rig = Play(firstFights: true);
        var hall = rig.Sectors.LevelSectors[0];
        var gate = hall.GetComponent<SectorGate>()!;
        Steer(rig, 1f);
        rig.Test.StepSeconds(4);
        Assert.Same(hall, rig.Sectors.CurrentSector);
        Assert.InRange(rig.Player.Transform.Position.Z, 15f, 15.5f); // pressed against the gate
        Assert.False(gate.IsOpen);

        // The player stops first, so the open gate can be checked before anyone walks through; the
        // gate reacts to the deaths in the next step.
        Steer(rig, 0f);
        TestLevel.KillAll(hall);
        rig.Test.Step();
        Assert.True(gate.IsOpen);
        Assert.False(gate._gate!.Enabled);
        rig.Test.StepUntil(() => rig.TransitionsEnded == 1, 600);

        // The gate must be shut again once the transition has ended, back at the position given in
        // the level text.
        Assert.False(gate.IsOpen);
        Assert.True(gate._gate.Enabled);
        Assert.Equal(16f, gate._gate.Transform.Position.Z);
        Assert.Equal(1f, gate._gate.Transform.Position.Y, 3);
        Steer(rig, -1f);
        rig.Test.StepSeconds(3);
        // This range lies inside the old exit's volume, so the unchanged counts below show that
        // standing in it completes nothing.
        Assert.InRange(rig.Player.Transform.Position.Z, 16.5f, 17f); // against the shut gate
        Assert.Equal(1, rig.TransitionsEnded);
        Assert.Equal(2, rig.Parts.LevelProvider.Step);
    }

    [Fact]
    public void Only_the_current_sector_exit_listens()
    {
        var rig = Play(firstFights: true);
        rig.Test.Step(); // the gates look at the current sector once per frame
        var exits = rig.Sectors.LevelSectors.Select(s => s.sectorExit!.GetComponent<Collider>()!.Enabled).ToArray();
        // Hall's exit listens even while its gate is shut; the gate alone keeps the player from
        // it.
        Assert.Equal(new[] { true, false }, exits);
    }
}
