using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Flow.Menus;

/// <summary>Shows exactly the panel of a requested kind and hides the others.</summary>
public sealed class MenuSwitcher : Component
{
    /// <summary>The panels it controls, in a fixed order; set up by the scene.</summary>
    public Menu[] menuItems = Array.Empty<Menu>();

    /// <summary>
    /// Every panel of the kind shows itself in turn, hiding all first, so with several of one kind
    /// the last one wins; a kind no panel has changes nothing.
    /// </summary>
    public void OpenMenu(MenuType type)
    {
        if (SceneObject is null || SceneObject.IsDestroyed) return;
        for (var i = 0; i < menuItems.Length; i++)
        {
            if (menuItems[i].type == type) OpenMenu(menuItems[i]);
        }
    }

    public void OpenMenu(Menu menu)
    {
        CloseAllMenu();
        menu.OpenMenu();
    }

    public void CloseAllMenu()
    {
        for (var i = 0; i < menuItems.Length; i++) menuItems[i].CloseMenu();
    }
}
