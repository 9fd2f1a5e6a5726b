using Stillstrike.Engine.Core;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Enemies;

namespace Stillstrike.Game.Levels;

/// <summary>Marks an enemy's root for its sector; the sector follows the enemy's <see cref="Combat.Health"/>.</summary>
public sealed class Enemy : Component
{
    private Health? _health;
    private EnemyBehaviour? _behaviour;

    public Health Health => _health ?? throw new InvalidOperationException($"Enemy \"{Name}\" has no Health on its object.");

    /// <summary>The enemy's body beside this component, through which the player's targeting reaches it; kept once found.</summary>
    public EnemyBehaviour? Behaviour => _behaviour ??= GetComponent<EnemyBehaviour>();

    protected override void Awake() => _health = GetComponent<Health>();
}
