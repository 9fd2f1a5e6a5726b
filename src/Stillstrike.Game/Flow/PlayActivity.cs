namespace Stillstrike.Game.Flow;

/// <summary>What the game is doing in a frame, so the bench can hold play to stricter rules than loads.</summary>
public enum PlayActivity
{
    /// <summary>Booting, switching state or loading a level.</summary>
    Loading,

    /// <summary>The prepare screen or a result panel.</summary>
    Menu,

    /// <summary>The player carried to the next sector behind the fade.</summary>
    SectorTransition,

    /// <summary>A sector in play, up to the switch to the win or lose screen.</summary>
    Play,
}
