using Stillstrike.Engine.Core;
using Stillstrike.Game.Combat;

namespace Stillstrike.Game.Levels;

/// <summary>Marks an enemy's root for its sector; the sector follows the enemy's <see cref="Combat.Health"/>.</summary>
public sealed class Enemy : Component
{
    private Health? _health;

    public Health Health => _health ?? throw new InvalidOperationException($"Enemy \"{Name}\" has no Health on its object.");

    protected override void Awake() => _health = GetComponent<Health>();
}
