/*
 * Checks the level progress bar against a LevelProvider and a built level: slider range and fill,
 * markers between sectors, level numbers and colours. The constructor gives provider and bar the
 * same save. Each test then calls Level, which writes that save, builds the sectors, and sets up
 * the provider before the bar that reads it. Tests kill enemies through the current sector and
 * read the outcome from the slider, the badges and the markers found in the scene.
 */
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Hud;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Save;
using Stillstrike.Game.Tests.Fixtures;

namespace Stillstrike.Game.Tests.Hud;

public class LevelProgressUITests
{
    private readonly TestHost _test = new();
    private readonly SaveData _save;
    private readonly LevelProvider _provider;
    private readonly LevelProgressUI _bar;

    public LevelProgressUITests()
    {
        _save = TestLevel.NewSave(_test);
        _provider = _test.Host.CreateObject("LevelProvider").AddComponent<LevelProvider>(p => p._saveData = _save);
        var panel = _test.Host.CreateObject("Panel").AddComponent<UIRect>();
        _bar = HudWidgets.ProgressBar(panel, _save);
    }

    private LevelSectorsProvider Level(int[] enemies, int cleared = 0, int level = 1)
    {
        // Both values must be in the save before the set-up calls below: the test of a resumed
        // level expects two lit markers without a single kill.
        _save.saveDataWrapper.LevelCompletedStep = cleared;
        _save.saveDataWrapper.Level = level;
        var sectors = TestLevel.Build(_test.Host, enemies);
        _provider.Setup();
        _bar.Setup(_provider);
        return sectors;
    }

    private List<LevelStepUI> Markers()
    {
        var markers = new List<LevelStepUI>();
        _bar._stepsParent.SceneObject.GetComponentsInChildren(markers);
        return markers;
    }

    /// <summary>
    /// Both signs must hold, the fill image switched off and the background in the complete colour,
    /// so a marker with only one of them counts as unlit.
    /// </summary>
    private static bool Lit(LevelStepUI marker) => !marker._fillImage.SceneObject.ActiveSelf && marker._background.Color == marker._completeColor;

    [Fact]
    public void A_level_of_n_sectors_gets_n_minus_one_markers_at_the_boundaries()
    {
        Level(new[] { 1, 1, 1, 1 });
        var markers = Markers();
        // Boundary i of n sits at i / n of the width: 1/4, 2/4 and 3/4 here, with none at either
        // end of the bar.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f }, markers.Select(m => m.Rect.AnchorMin.X));
        Assert.All(markers, m => Assert.Equal(m.Rect.AnchorMin, m.Rect.AnchorMax));
        Assert.All(markers, m => Assert.Equal(0.5f, m.Rect.AnchorMin.Y));
        Assert.DoesNotContain(markers, Lit);
        // The slider counts sectors, not a 0 to 1 share, and takes fractions so that a partly
        // cleared sector can show.
        Assert.Equal(4f, _bar._progressSlider.MaxValue);
        Assert.Equal(0f, _bar._progressSlider.Value);
        Assert.False(_bar._progressSlider.WholeNumbers);
        Assert.Equal(_bar._currentLevel._completeColor, _bar._currentLevel._imageFill.Color);
        Assert.Equal(_bar._nextLevel._inProgressColor, _bar._nextLevel._imageFill.Color);
    }

    [Fact]
    public void Each_death_moves_the_fill_by_its_share_and_a_cleared_sector_lights_its_marker()
    {
        var sectors = Level(new[] { 4, 2, 1 });
        var first = sectors.CurrentSector!;
        for (var i = 1; i <= 3; i++)
        {
            // A dead enemy leaves LiveEnemies, so index 0 is a new target each time and four such
            // kills clear the sector.
            TestLevel.Kill(first.LiveEnemies[0]);
            Assert.Equal(0.25f * i, _bar._progressSlider.Value, 4);
        }
        Assert.DoesNotContain(Markers(), Lit);
        TestLevel.Kill(first.LiveEnemies[0]);
        Assert.Equal(1f, _bar._progressSlider.Value, 4);
        Assert.Equal(new[] { true, false }, Markers().Select(Lit));

        // CurrentSector is read again because clearing the first sector moved it on. One of two
        // enemies dead gives 1 + 1/2 = 1.5.
        TestLevel.Kill(sectors.CurrentSector!.LiveEnemies[0]);
        Assert.Equal(1.5f, _bar._progressSlider.Value, 4);
        TestLevel.KillAll(sectors.CurrentSector!);
        Assert.Equal(new[] { true, true }, Markers().Select(Lit));
        TestLevel.KillAll(sectors.CurrentSector!);
        Assert.Equal(3f, _bar._progressSlider.Value, 4);
        // The last sector has no marker at its end; the next level's badge takes the complete
        // colour instead.
        Assert.Equal(_bar._nextLevel._completeColor, _bar._nextLevel._imageFill.Color);
    }

    [Fact]
    public void A_resumed_level_starts_with_the_cleared_markers_lit_and_the_fill_at_the_cleared_count()
    {
        Level(new[] { 1, 1, 1, 1 }, cleared: 2);
        Assert.Equal(new[] { true, true, false }, Markers().Select(Lit));
        Assert.Equal(2f, _bar._progressSlider.Value);
        // Three markers less the two lit at set-up leave one step to come.
        Assert.Single(_bar.PendingSteps);
    }

    [Fact]
    public void Level_numbers_are_plain_and_a_one_sector_level_has_no_markers()
    {
        var sectors = Level(new[] { 1 }, level: 9);
        Assert.Equal("9", _bar._currentLevelText.Text);
        Assert.Equal("10", _bar._nextLevelText.Text);
        Assert.Empty(Markers());
        Assert.Equal(1f, _bar._progressSlider.MaxValue);
        TestLevel.KillAll(sectors.CurrentSector!);
        Assert.Equal(1f, _bar._progressSlider.Value);
        Assert.Equal(_bar._nextLevel._completeColor, _bar._nextLevel._imageFill.Color);
    }

    [Fact]
    public void The_markers_of_the_previous_level_are_gone_after_the_next_set_up()
    {
        var old = Level(new[] { 1, 1, 1, 1, 1 });
        var oldMarkers = Markers();
        _test.Host.Destroy(old.SceneObject);
        _test.Step();
        Level(new[] { 1, 1 });
        // The old markers are checked one frame after the new set-up, not at the moment of it.
        _test.Step();
        var markers = Markers();
        Assert.Single(markers);
        Assert.Equal(0.5f, markers[0].Rect.AnchorMin.X);
        Assert.All(oldMarkers, m => Assert.True(m.SceneObject.IsDestroyed));
    }
}
