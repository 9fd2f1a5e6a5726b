using Stillstrike.Engine.Core;
using Stillstrike.Game.Levels;

namespace Stillstrike.Game.Save;

/// <summary>Counts the enemies killed in the sectors it follows since the last reset; never saved.</summary>
public sealed class PlayerKillsRecorder : Component
{
    public int Kills { get; set; }

    /// <summary>Follows a sector's enemy deaths for as long as the sector exists.</summary>
    public void Subscribe(LevelSector levelSector) => levelSector.OnSectorEnemyDied += OnEnemyDied;

    public void OnEnemyDied(Enemy enemy) => Kills += 1;

    public void ResetKills() => Kills = 0;
}
