using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Levels;

/// <summary>
/// One sector of a level: a start point, an exit trigger and a group of enemies. It completes when its last
/// live enemy dies or something enters its exit.
/// </summary>
public sealed class LevelSector : Component
{
    /// <summary>One of this sector's live enemies died.</summary>
    public event Action<Enemy>? OnSectorEnemyDied;

    /// <summary>This sector is complete.</summary>
    public event Action<LevelSector>? OnSectorComplete;

    public SectorStartPoint? startPoint;

    public SectorExit? sectorExit;

    private Enemy[] _allEnemies = Array.Empty<Enemy>();

    private readonly List<Enemy> _liveEemies = new();

    public int EnemiesCount => _allEnemies.Length;

    public IReadOnlyList<Enemy> LiveEnemies => _liveEemies;

    public IReadOnlyList<Enemy> AllEnemies => _allEnemies;

    /// <summary>Finds the start point, the exit and the enemies, and follows their deaths. Level design errors throw, naming the sector.</summary>
    public void Setup()
    {
        startPoint = GetComponentInChildren<SectorStartPoint>()
            ?? throw new InvalidOperationException($"Sector \"{Name}\" has no SectorStartPoint.");
        sectorExit = GetComponentInChildren<SectorExit>()
            ?? throw new InvalidOperationException($"Sector \"{Name}\" has no SectorExit.");
        sectorExit.OnTriggered += OnSectorCompleteInvocator;

        var found = new List<Enemy>();
        GetComponentsInChildren(found);
        _allEnemies = found.ToArray();
        foreach (var enemy in _allEnemies)
        {
            var health = enemy.GetComponent<Combat.Health>()
                ?? throw new InvalidOperationException($"Enemy \"{enemy.Name}\" of sector \"{Name}\" has no Health.");
            // The player's attack reaches an enemy through its body; one without it is passed over by the scan.
            if (enemy.GetComponent<Enemies.EnemyBehaviour>() is null)
                Host.Log.Write($"[LEVEL] Enemy \"{enemy.Name}\" of sector \"{Name}\" has no EnemyBehaviour: the player cannot target or strike it.");
            _liveEemies.Add(enemy);
            var e = enemy;
            health.OnDie += (_, _) => OnEnemyDied(e);
        }
    }

    public void OnEnemyDied(Enemy enemy)
    {
        if (_liveEemies.Remove(enemy)) OnSectorEnemyDied?.Invoke(enemy);
        if (_liveEemies.Count == 0) OnSectorComplete?.Invoke(this);
    }

    public void OnSectorCompleteInvocator() => OnSectorComplete?.Invoke(this);

    /// <summary>0 with no enemies; otherwise the mean of (1 − health fraction) over every enemy, dead ones giving 1.</summary>
    public float GetSectorProgress()
    {
        var n = _allEnemies.Length;
        if (n == 0) return 0f;
        var sum = 0f;
        foreach (var enemy in _allEnemies) sum += 1f / n * (1f - enemy.Health.HealthPercent);
        return sum;
    }
}
