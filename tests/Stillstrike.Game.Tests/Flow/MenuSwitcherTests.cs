/*
 * Tests which panels MenuSwitcher leaves active after OpenMenu. Build makes one panel per kind, in
 * argument order, and hands the array to the switcher; Active then reads the panels back in that
 * same order, so each expected array lines up with the kinds passed in.
 */
using Stillstrike.Engine.Testing;
using Stillstrike.Game.Flow.Menus;

namespace Stillstrike.Game.Tests.Flow;

public class MenuSwitcherTests
{
    private static (MenuSwitcher Switcher, Menu[] Panels) Build(params MenuType[] kinds)
    {
        var test = new TestHost();
        var panels = new Menu[kinds.Length];
        for (var i = 0; i < kinds.Length; i++)
        {
            // All iterations of a for loop share one i, so the kind goes into a local of its own
            // that the configure callback can capture safely.
            var kind = kinds[i];
            panels[i] = test.Host.CreateObject($"Panel{i}").AddComponent<Menu>(m => m.type = kind);
        }
        var switcher = test.Host.CreateObject("Menus").AddComponent<MenuSwitcher>(s => s.menuItems = panels);
        return (switcher, panels);
    }

    private static bool[] Active(Menu[] panels) => panels.Select(p => p.SceneObject.ActiveSelf).ToArray();

    [Fact]
    public void Opening_a_kind_leaves_only_its_panel_active()
    {
        var (switcher, panels) = Build(MenuType.Prepare, MenuType.Game, MenuType.Lose, MenuType.Win);
        switcher.OpenMenu(MenuType.Win);
        Assert.Equal(new[] { false, false, false, true }, Active(panels));
        switcher.OpenMenu(MenuType.Prepare);
        Assert.Equal(new[] { true, false, false, false }, Active(panels));
    }

    [Fact]
    public void With_two_panels_of_a_kind_the_last_one_stays()
    {
        var (switcher, panels) = Build(MenuType.Prepare, MenuType.Game, MenuType.Game);
        // Two panels match Game, at index 1 and index 2; only the later one in the array ends up
        // active.
        switcher.OpenMenu(MenuType.Game);
        Assert.Equal(new[] { false, false, true }, Active(panels));
    }

    [Fact]
    public void A_kind_without_panel_changes_nothing()
    {
        var (switcher, panels) = Build(MenuType.Prepare, MenuType.Game);
        // Turning one panel off by hand gives a mixed start, true and false, that neither hiding
        // all panels nor showing all of them would reproduce.
        panels[1].SceneObject.SetActive(false);
        switcher.OpenMenu(MenuType.Lose);
        Assert.Equal(new[] { true, false }, Active(panels));
    }
}
