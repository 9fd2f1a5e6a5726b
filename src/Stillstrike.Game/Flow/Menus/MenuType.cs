namespace Stillstrike.Game.Flow.Menus;

/// <summary>The kind of a menu panel. Not in the order of the game states' numbers.</summary>
public enum MenuType
{
    Prepare = 0,
    Game = 1,
    Lose = 2,
    Win = 3,
}
