using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Enemies.Projectiles;

/// <summary>
/// What a ranged strike drops at the player's position: it knows its attacker and its target and goes off
/// after a delay of game time. Flying bodies are spawned as scene roots, so this object's own timed
/// destruction never cuts a flight short.
/// </summary>
public abstract class Projectile : Component
{
    /// <summary>Seconds of game time: for a shot the wait between aiming and firing, for a grenade its flight.</summary>
    [Editable] public float _delay;

    /// <summary>Damage dealt; a negative template value keeps it against the attacker's.</summary>
    [Editable] public float _damage;

    /// <summary>The flying body: a bullet or the thrown grenade.</summary>
    public ObjectTemplate? _projectileTemplate;

    /// <summary>Optional effect played when the projectile goes off.</summary>
    public ParticleEffect? _damageFVX;

    protected Transform? _from;
    protected Transform? _to;

    /// <summary>The attacker's transform, set by <see cref="Initialize"/>.</summary>
    public Transform? From => _from;

    public Transform? To => _to;

    /// <summary>Called by the attack right after the copy was placed at the player's position.</summary>
    public void Initialize(Transform from, Transform to, float damage)
    {
        _from = from;
        _to = to;
        if (_damage >= 0f) _damage = damage;
    }

    private bool _launchPending;

    protected Projectile() => GoOff = Damage;

    /// <summary><see cref="Damage"/> as a delegate made once, so scheduling it in a fight allocates nothing.</summary>
    protected Action GoOff { get; }

    /// <summary>The moment the projectile goes off.</summary>
    protected virtual void Damage() { }

    /// <summary>
    /// What the projectile does on its first frame out: a fresh copy and a reused one alike start here, in the
    /// first frame hook after they were placed and initialised.
    /// </summary>
    protected abstract void Launch();

    protected override void OnEnable() => _launchPending = true;

    protected override void OnDisable()
    {
        _launchPending = false;
        // A copy put back in the pool must not go off later.
        CancelScheduled();
    }

    protected override void Update()
    {
        if (!_launchPending) return;
        _launchPending = false;
        Launch();
    }

    /// <summary>Throws naming the template and the field when a value would break the flight.</summary>
    public virtual void Validate()
    {
        if (!float.IsFinite(_delay) || _delay < 0f) throw Invalid(nameof(_delay), _delay, "0 or more seconds");
    }

    protected InvalidOperationException Invalid(string field, float value, string expected) =>
        new($"Projectile \"{SceneObject.TemplateId ?? Name}\": {GetType().Name}.{field} is {value}; it must be {expected}.");
}
