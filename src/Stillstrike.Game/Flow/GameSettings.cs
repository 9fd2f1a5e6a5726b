using Stillstrike.Game.Content;

namespace Stillstrike.Game.Flow;

/// <summary>Tuning of the game flow: the pauses the play state makes before the result screens.</summary>
public sealed class GameSettings
{
    /// <summary>An editor convenience; the game never reads it.</summary>
    [Editable] public bool loadSettingsOnStart;

    /// <summary>Seconds of real time between the level's completion and the win screen.</summary>
    [Editable] public float delayBeforeWin = 1.5f;

    /// <summary>Seconds of real time between the player's death and the lose screen.</summary>
    [Editable] public float delayBeforeLose = 2f;
}
