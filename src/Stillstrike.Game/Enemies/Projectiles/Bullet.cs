using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Enemies.Projectiles;

/// <summary>The flying part of a shot: hurts the player it touches and is gone; anything else it passes through.</summary>
public sealed class Bullet : Component
{
    /// <summary>Raised when the bullet hits the player.</summary>
    public event Action<Bullet>? HitPlayer;

    [Editable] public float _damage = 45f;
    private bool _spent;

    protected override void OnEnable() => _spent = false;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_spent) return;
        var body = other.AttachedBody;
        if (body is null) return;
        if (body.GetComponent<Health>() is not { } health || body.GetComponent<Player>() is null) return;
        // One hit per bullet even when several of the player's colliders enter in the same step.
        _spent = true;
        health.ApplyDamage(_damage, null);
        HitPlayer?.Invoke(this);
        ActiveProjectiles.Of(Host).OnBulletHit(this);
        PooledObject.Release(SceneObject);
    }
}
