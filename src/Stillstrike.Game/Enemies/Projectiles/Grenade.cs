using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Tweening;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Enemies.Projectiles;

/// <summary>
/// A grenade: marks the ground where the player stood with a filled circle of its blast radius, lobs a body
/// there from the attacker, and on landing hurts the player if it is still inside the circle.
/// </summary>
public sealed class Grenade : Projectile
{
    /// <summary>Rim segments of the blast circle.</summary>
    public const int CircleSteps = 30;

    /// <summary>World height the thrown body rises to halfway through its flight.</summary>
    public const float ApexHeight = 3f;

    /// <summary>Seconds the grenade object outlives its blast.</summary>
    public const float LifeAfterBlast = 3f;

    /// <summary>Raised when the grenade is thrown and when it goes off (for sounds and effects).</summary>
    public event Action<Grenade>? Thrown;

    public event Action<Grenade>? Exploded;

    [Editable] public float _radius = 1.5f;
    private CircleMesh? _circleMesh;
    private readonly Collider[] _blastHits = new Collider[32];
    private readonly List<Health> _damaged = new(2);

    public CircleMesh? Circle => _circleMesh;

    /// <summary>The circle is on the ground and the blast still to come.</summary>
    public bool Marked { get; private set; }

    public float Radius => _radius;

    protected override void Awake()
    {
        _circleMesh = GetComponentInChildren<CircleMesh>(true);
        // Drawn once as the copy is made, so the mesh has its room before the copy's first throw in a fight.
        _circleMesh?.DrawMesh(_radius, CircleSteps);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ActiveProjectiles.Of(Host).Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Marked = false;
        ActiveProjectiles.Of(Host).Remove(this);
    }

    protected override void Launch()
    {
        if (_circleMesh is not null)
        {
            _circleMesh.SceneObject.SetActive(true);
            _circleMesh.DrawMesh(_radius, CircleSteps);
        }
        if (_projectileTemplate is not null)
        {
            var thrown = ProjectilePool.Of(Host).Spawn(_projectileTemplate, _from!.Position, Quaternion.Identity);
            var t = thrown.Transform;
            var target = Transform.Position;
            t.TweenMoveX(target.X, _delay).SetEase(Ease.Linear);
            t.TweenMoveZ(target.Z, _delay).SetEase(Ease.Linear);
            t.TweenMoveY(ApexHeight, _delay * 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
            PooledObject.Release(thrown, _delay);
        }
        Marked = true;
        Thrown?.Invoke(this);
        ActiveProjectiles.Of(Host).OnGrenadeThrown(this);
        Schedule(GoOff, _delay);
    }

    protected override void Damage()
    {
        _damaged.Clear();
        var count = PhysicsWorld.Of(Host).OverlapSphere(Transform.Position, _radius, ~0, _blastHits);
        for (var i = 0; i < count; i++)
        {
            var hit = _blastHits[i].SceneObject;
            // A player with several colliders in the blast is hurt once.
            if (hit.GetComponent<Player>() is not { } player || _damaged.Contains(player.Health)) continue;
            _damaged.Add(player.Health);
            player.Health.ApplyDamage(_damage, null);
        }
        Array.Clear(_blastHits, 0, count);
        Marked = false;
        _damageFVX?.Play();
        Exploded?.Invoke(this);
        ActiveProjectiles.Of(Host).OnGrenadeExploded(this);
        PooledObject.Release(SceneObject, LifeAfterBlast);
        _circleMesh?.SceneObject.SetActive(false);
    }

    protected override void OnDrawOverlay()
    {
        var debug = DebugDraw.Of(Host);
        debug.AddSphere(Transform.Position, _radius, Color.Red);
    }

    public override void Validate()
    {
        base.Validate();
        if (!float.IsFinite(_radius) || _radius <= 0f) throw Invalid(nameof(_radius), _radius, "above 0 metres");
    }
}
