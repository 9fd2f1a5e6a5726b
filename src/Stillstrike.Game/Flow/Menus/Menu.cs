using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Flow.Menus;

/// <summary>Marks a panel's root object with its kind; showing the panel activates the object.</summary>
public sealed class Menu : Component
{
    public MenuType type;

    public void OpenMenu() => SceneObject.SetActive(true);

    public void CloseMenu() => SceneObject.SetActive(false);
}
