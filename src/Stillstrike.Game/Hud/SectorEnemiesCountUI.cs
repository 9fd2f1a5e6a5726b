using System.Globalization;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Levels;

namespace Stillstrike.Game.Hud;

/// <summary>
/// The kills in the current sector as "killed/total", reset whenever it is shown and at every sector fade. It
/// follows one sector at a time: a reset leaves the sector it followed before, so a kill is never counted twice.
/// </summary>
public sealed class SectorEnemiesCountUI : Component
{
    public UIText? _liveEnemiesCountText;
    public LevelProvider? _levelProvider;
    public PlayerTransporter? _playerTransporter;
    public int _enemiesOnSector;
    private int _sectorEnemiesCount;
    private LevelSector? _followed;
    private int _shownKills = -1;
    private int _shownTotal = -1;

    public int SectorEnemiesCount
    {
        get => _sectorEnemiesCount;
        set
        {
            _sectorEnemiesCount = value;
            if (_liveEnemiesCountText is null || (_shownKills == value && _shownTotal == _enemiesOnSector)) return;
            _shownKills = value;
            _shownTotal = _enemiesOnSector;
            _liveEnemiesCountText.Text = string.Create(CultureInfo.InvariantCulture, $"{value}/{_enemiesOnSector}");
        }
    }

    protected override void Awake()
    {
        _playerTransporter ??= FindFirstObjectByType<PlayerTransporter>();
        if (_playerTransporter is not null) _playerTransporter.OnTransitionFadeIn += ResetEnemiesCount;
    }

    protected override void OnEnable() => ResetEnemiesCount();

    protected override void OnDestroy()
    {
        if (_playerTransporter is not null) _playerTransporter.OnTransitionFadeIn -= ResetEnemiesCount;
        Follow(null);
    }

    public void ResetEnemiesCount()
    {
        var sector = _levelProvider?.LevelSectorsProvider?.CurrentSector;
        Follow(sector);
        if (sector is null)
        {
            // Between levels there is nothing to count.
            _shownKills = _shownTotal = -1;
            _sectorEnemiesCount = 0;
            if (_liveEnemiesCountText is not null) _liveEnemiesCountText.Text = "";
            return;
        }
        _enemiesOnSector = sector.LiveEnemies.Count;
        SectorEnemiesCount = 0;
    }

    public void OnEnemyDashed(Enemy enemy) => SectorEnemiesCount++;

    private void Follow(LevelSector? sector)
    {
        if (_followed is not null) _followed.OnSectorEnemyDied -= OnEnemyDashed;
        _followed = sector;
        if (sector is not null) sector.OnSectorEnemyDied += OnEnemyDashed;
    }
}
