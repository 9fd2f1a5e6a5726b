namespace Stillstrike.Game.Enemies;

/// <summary>What the enemy's body tells the enemy's AI driver: the enemy died, so the running state switches to dying.</summary>
public interface IEnemyAIDriver
{
    void OnDie();
}
