namespace Stillstrike.Game.Flow;

/// <summary>Numbers of the game-flow states. <see cref="BossFight"/> and <see cref="Count"/> are never entered.</summary>
public enum GameStates
{
    Prepare = 0,
    Game = 1,
    BossFight = 2,
    Win = 3,
    Lose = 4,
    Count = 5,
}
