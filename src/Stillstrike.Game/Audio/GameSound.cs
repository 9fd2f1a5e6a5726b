namespace Stillstrike.Game.Audio;

/// <summary>Every sound the game plays; <see cref="SoundLibrary"/> makes each one and names its file.</summary>
public enum GameSound
{
    Swing,
    EnemyHit,
    PlayerHit,
    EnemyDeath,
    PlayerDeath,
    ShotTelegraph,
    ShotFire,
    GrenadeLand,
    GrenadeBlast,
    CrateBreak,
    Pickup,
    Coin,
    ButtonClick,
    SectorFade,
    WinSting,
    LoseSting,

    /// <summary>The calm music loop.</summary>
    Music,
    Count,
}
