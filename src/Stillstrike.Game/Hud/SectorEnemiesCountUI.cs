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
    // "0/N" to "N/N" for the sector followed, made as it is reset (behind the fade), so a kill allocates nothing.
    private string[] _texts = Array.Empty<string>();

    public int SectorEnemiesCount
    {
        get => _sectorEnemiesCount;
        set
        {
            _sectorEnemiesCount = value;
            if (_liveEnemiesCountText is null || (_shownKills == value && _shownTotal == _enemiesOnSector)) return;
            _shownKills = value;
            _shownTotal = _enemiesOnSector;
            _liveEnemiesCountText.Text = _texts.Length == _enemiesOnSector + 1 && (uint)value < (uint)_texts.Length
                ? _texts[value]
                : Text(value, _enemiesOnSector);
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
        if (_texts.Length != _enemiesOnSector + 1)
        {
            _texts = new string[_enemiesOnSector + 1];
            for (var i = 0; i < _texts.Length; i++) _texts[i] = Text(i, _enemiesOnSector);
        }
        SectorEnemiesCount = 0;
    }

    public void OnEnemyDashed(Enemy enemy) => SectorEnemiesCount++;

    private static string Text(int kills, int total) => string.Create(CultureInfo.InvariantCulture, $"{kills}/{total}");

    private void Follow(LevelSector? sector)
    {
        if (_followed is not null) _followed.OnSectorEnemyDied -= OnEnemyDashed;
        _followed = sector;
        if (sector is not null) sector.OnSectorEnemyDied += OnEnemyDashed;
    }
}
