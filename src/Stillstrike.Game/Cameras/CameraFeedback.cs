using Stillstrike.Engine.Core;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Cameras;

/// <summary>
/// Binds the camera effects to what a player expects them for: a strong shake when a crate breaks, a short one
/// when the player is hurt, and the zoom punch when an enemy of the current sector dies. It follows the player
/// spawned last and the current sector, leaving the ones it followed before.
/// </summary>
public sealed class CameraFeedback : Component
{
    public CameraZoom? _zoom;
    public CameraShakeProvider? _crateShake;
    public CameraShakeProvider? _hitShake;
    public PlayerProvider? _playerProvider;
    public LevelProvider? _levelProvider;

    private Health? _playerHealth;
    private LevelSector? _sector;

    // Made once: a method group is a new delegate each time it is subscribed, and that happens in play.
    private readonly Action<float> _onPlayerHurt;
    private readonly Action<Enemy> _onEnemyDied;

    public CameraFeedback()
    {
        _onPlayerHurt = OnPlayerHurt;
        _onEnemyDied = OnEnemyDied;
    }

    protected override void OnEnable()
    {
        Destructible.OnDestroed[Host] += OnCrateBroken;
        Follow();
    }

    protected override void OnDisable()
    {
        Destructible.OnDestroed[Host] -= OnCrateBroken;
        FollowPlayer(null);
        FollowSector(null);
    }

    // Re-spawns and sector changes happen between frames of their own; a reference test a frame is all it costs.
    protected override void Update() => Follow();

    private void Follow()
    {
        var player = _playerProvider?.Player;
        FollowPlayer(player.Exists() ? player.Health : null);
        // The level's last sector, cleared, stays followed until the next level's first: it raises nothing more, and
        // leaving it would rebuild its event's handler list in the frame of the last kill.
        if (_levelProvider?.LevelSectorsProvider?.CurrentSector is { } sector) FollowSector(sector);
    }

    private void FollowPlayer(Health? health)
    {
        if (health == _playerHealth) return;
        if (_playerHealth is not null) _playerHealth.OnHealthChange -= _onPlayerHurt;
        _playerHealth = health;
        if (health is not null) health.OnHealthChange += _onPlayerHurt;
    }

    private void FollowSector(LevelSector? sector)
    {
        if (sector == _sector) return;
        if (_sector is not null) _sector.OnSectorEnemyDied -= _onEnemyDied;
        _sector = sector;
        if (sector is not null) sector.OnSectorEnemyDied += _onEnemyDied;
    }

    private void OnCrateBroken() => _crateShake?.Shake();

    private void OnPlayerHurt(float health) => _hitShake?.Shake();

    private void OnEnemyDied(Enemy enemy) => _zoom?.ActivateSlowMotion();
}
