/*
 * Checks how deaths and exits complete sectors, advance the step and finally complete the level.
 * Setup builds one sector per number in its array, with that many enemies, and writes the events
 * of sectors and provider into one list, so tests can compare their order. Kills and exit triggers
 * are sent directly and the events are read without stepping the host, so they must be raised
 * within the call.
 */
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Levels;

public class SectorTests
{
    private readonly TestHost _test = new();
    private readonly List<string> _events = new();
    private SaveData _save = null!;
    private LevelProvider _provider = null!;

    private LevelSectorsProvider Setup(int[] enemies, int completedStep = 0)
    {
        var sectors = TestLevel.Build(_test.Host, enemies);
        _save = TestLevel.NewSave(_test);
        // Must be in the save before _provider.Setup runs, which picks the current sector from it.
        _save.saveDataWrapper.LevelCompletedStep = completedStep;
        _provider = _test.Host.CreateObject("Main").AddComponent<LevelProvider>(p => p._saveData = _save);
        _test.Step();
        // Listen to the sectors before the provider does, so the journal shows a sector completing before the provider reacts.
        var all = new List<LevelSector>();
        // Taken from the object tree, as the subscription has to come before _provider.Setup; the
        // loop further down uses LevelSectors after it.
        sectors.GetComponentsInChildren(all);
        foreach (var s in all) s.OnSectorComplete += x => _events.Add($"sector {x.Name}");
        _provider.Setup();
        sectors.OnSectorComplete += (done, next) => _events.Add($"provider {done.Name} -> {next.Name}");
        sectors.OnLevelComplete += () => _events.Add("level complete");
        foreach (var s in sectors.LevelSectors) s.OnSectorEnemyDied += e => _events.Add($"died {e.Name}");
        return sectors;
    }

    [Fact]
    public void Clearing_a_sector_moves_play_to_the_next_one()
    {
        var sectors = Setup(new[] { 2, 1, 1 });
        // The step is one more than the number of completed sectors, so a new level starts at 1.
        Assert.Equal(1, _provider.Step);
        TestLevel.KillAll(sectors.LevelSectors[0]);
        Assert.Equal(new[] { "died Enemy1.1", "died Enemy1.2", "sector Sector1", "provider Sector1 -> Sector2" }, _events);
        Assert.Equal(2, _provider.Step);
        Assert.Same(sectors.LevelSectors[1], sectors.CurrentSector);
    }

    [Fact]
    public void The_last_enemy_of_the_last_sector_completes_the_level_in_order()
    {
        var sectors = Setup(new[] { 1, 1 });
        TestLevel.KillAll(sectors.LevelSectors[0]);
        _events.Clear();
        TestLevel.KillAll(sectors.LevelSectors[1]);
        // No provider line appears: with no next sector to pass on, the level completion is raised
        // in its place.
        Assert.Equal(new[] { "died Enemy2.1", "sector Sector2", "level complete" }, _events);
        Assert.Equal(3, _provider.Step);
        Assert.Null(sectors.CurrentSector);
    }

    [Fact]
    public void Entering_the_exit_completes_a_sector_whose_enemies_live_on()
    {
        var sectors = Setup(new[] { 2, 0 });
        var first = sectors.LevelSectors[0];
        // The walker is a bare collider sent straight to the exit, so nothing has to move there.
        var probe = _test.Host.CreateObject("Walker").AddComponent<SphereCollider>();
        first.sectorExit!.SceneObject.SendTriggerEnter(probe);
        Assert.Equal(new[] { "sector Sector1", "provider Sector1 -> Sector2" }, _events);
        Assert.Equal(2, first.LiveEnemies.Count);
        // A sector without enemies reports zero progress, not a division by zero, and does not
        // complete by itself when it becomes current.
        Assert.Equal(0f, sectors.LevelSectors[1].GetSectorProgress());
    }

    [Fact]
    public void A_resume_point_skips_cleared_sectors_and_their_enemies_are_still_followed()
    {
        var sectors = Setup(new[] { 1, 1 }, completedStep: 1);
        Assert.Same(sectors.LevelSectors[1], sectors.CurrentSector);
        Assert.Equal(1, sectors.CompleteSectorCount);
        Assert.Equal(2, _provider.Step);
        Assert.Equal(1, sectors.LevelSectors[0].EnemiesCount);

        // A skipped sector's enemy dying reports the current sector again.
        TestLevel.KillAll(sectors.LevelSectors[0]);
        // Sector2 was already current, so the late kill repeats the announcement without moving
        // on; the next kill shows that Sector2 can still complete the level.
        Assert.Equal(new[] { "died Enemy1.1", "sector Sector1", "provider Sector1 -> Sector2" }, _events);
        _events.Clear();
        TestLevel.KillAll(sectors.LevelSectors[1]);
        Assert.Equal(new[] { "died Enemy2.1", "sector Sector2", "level complete" }, _events);
    }

    [Fact]
    public void A_dead_enemy_reported_again_raises_no_second_death()
    {
        // With two enemies and one dead, counting the same death twice would clear the sector and
        // show up as an event.
        var sectors = Setup(new[] { 2 });
        var sector = sectors.LevelSectors[0];
        var enemy = sector.LiveEnemies[0];
        TestLevel.Kill(enemy);
        _events.Clear();
        sector.OnEnemyDied(enemy);
        Assert.Empty(_events);
    }

    [Fact]
    public void Sector_progress_counts_the_dead_fully_and_damage_in_proportion()
    {
        var sectors = Setup(new[] { 2 });
        var sector = sectors.LevelSectors[0];
        // Both are taken before the kill, because the list holds live enemies and its indexes may
        // shift when one dies.
        var (a, b) = (sector.LiveEnemies[0], sector.LiveEnemies[1]);
        TestLevel.Kill(a);
        b.Health.ApplyDamage(50f, null);
        // The dead enemy counts 1 and the one that lost half its health 0.5, so (1 + 0.5) / 2 =
        // 0.75.
        Assert.Equal(0.75f, sector.GetSectorProgress(), 5);
    }

    [Fact]
    public void A_sector_without_a_start_point_is_reported_by_name()
    {
        var sectors = TestLevel.Build(_test.Host, new[] { 1 });
        var start = sectors.GetComponentInChildren<SectorStartPoint>()!;
        _test.Host.DestroyImmediate(start.SceneObject);
        _test.Step();
        // Called directly and not through the Setup helper, so the start point can be removed
        // first and the exception caught at its source.
        var ex = Assert.Throws<InvalidOperationException>(() => sectors.SetupSectors(TestLevel.NewSave(_test)));
        Assert.Contains("Sector1", ex.Message);
        Assert.Contains("SectorStartPoint", ex.Message);
    }
}
