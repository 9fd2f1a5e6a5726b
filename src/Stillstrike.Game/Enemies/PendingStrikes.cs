// TEMPORARY: stand-ins for the attack core that the strikes work brings; removed when it lands. Never on main.
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Game.Content.Rig;

namespace Stillstrike.Game.Combat;

/// <summary>
/// Translates a character's actions into animator parameters. Each command skips its writes when no
/// animator was found, so a character without one can still run its AI states.
/// </summary>
public sealed class CharacterAnimatorCommands : Component
{
    public Animator? _animator;
    /// <summary>
    /// The parameter names are hashed once per program run and shared by all instances, so the
    /// commands pass ready integers instead of strings.
    /// </summary>
    public static readonly int OnMove = Animator.StringToHash(HumanoidParameters.OnMove);
    public static readonly int OnAttack = Animator.StringToHash(HumanoidParameters.OnAttack);
    public static readonly int OnDie = Animator.StringToHash(HumanoidParameters.OnDie);
    public static readonly int AttackIndex = Animator.StringToHash(HumanoidParameters.AttackIndex);
    public static readonly int DieTrigger = Animator.StringToHash(HumanoidParameters.Die);

    /// <summary>
    /// An animator assigned before Awake is kept; the children are searched only when the field is
    /// still null.
    /// </summary>
    protected override void Awake() => _animator ??= GetComponentInChildren<Animator>();

    /// <summary>
    /// StartMove, Idle and AttackLoop each write both flags, so whichever runs last decides the
    /// pose alone: move only, neither, or attack only.
    /// </summary>
    public void StartMove() { _animator?.SetBool(OnMove, true); _animator?.SetBool(OnAttack, false); }
    public void Idle() { _animator?.SetBool(OnMove, false); _animator?.SetBool(OnAttack, false); }
    public void AttackLoop() { _animator?.SetBool(OnMove, false); _animator?.SetBool(OnAttack, true); }
    /// <summary>
    /// Touches the attack flag only. Called with true after StartMove, it leaves moving and
    /// attacking both set.
    /// </summary>
    public void SetAttackState(bool state) => _animator?.SetBool(OnAttack, state);
    public void Die() { _animator?.SetBool(OnMove, false); _animator?.SetBool(OnDie, true); _animator?.SetTrigger(DieTrigger); }
}

/// <summary>
/// Relays the begin and end of an attack to whoever subscribed; with no subscriber a call does
/// nothing.
/// </summary>
public sealed class AnimatorDelegate : Component
{
    public event Action? AttackBegin;
    public event Action? AttackEnd;
    public void OnAttackBegin() => AttackBegin?.Invoke();
    public void OnAttackEnd() => AttackEnd?.Invoke();
}

public sealed class CharacterAttackArea : Component
{
    public bool _isRect = true;
    public bool IsRect => _isRect;
    public List<PhysicsBody> Targets { get; } = new();
    /// <summary>
    /// The same list as Targets behind a read-only type, not a snapshot: a change to Targets shows
    /// here at once.
    /// </summary>
    public IReadOnlyList<PhysicsBody> FieldOfViewVisibleTargets => Targets;
}

/// <summary>
/// Common base for attacks: it holds the strike's measures, finds its helper components in Awake
/// and exposes the attack's events.
/// </summary>
public abstract class CharacterAttackBehaviour : Component
{
    public event Action? AttackBegin;
    public event Action? AttackEnd;
    public event Action? Aggro;
    public event Action? Hit;
    public event Action? Miss;
    public event Action<bool>? AttackStateChange;
    /// <summary>
    /// Stays 1 until SetupAttackParams runs, whereas the other measures start at 0 and give a box
    /// without size.
    /// </summary>
    protected float _attackDistance = 1f;
    protected float _height;
    protected float _length;
    protected float _width;
    protected float _hitDamage;
    protected float _attackAngle;
    protected CharacterAttackArea? _attackArea;
    protected AnimatorDelegate? _animatorDelegate;
    protected CharacterAnimatorCommands? _animatorCommands;
    public float AttackDistance => _attackDistance;
    public float HitDamage => _hitDamage;

    protected override void Awake()
    {
        // Each lookup may find nothing and leave its field null, so subclasses have to check
        // before use.
        _attackArea = GetComponentInChildren<CharacterAttackArea>();
        _animatorDelegate = GetComponentInChildren<AnimatorDelegate>();
        _animatorCommands = GetComponentInChildren<CharacterAnimatorCommands>();
    }

    /// <summary>
    /// Six floats in a row: swapped arguments still compile, so keep to the order height, length,
    /// width, distance, damage, angle.
    /// </summary>
    public void SetupAttackParams(float height, float length, float width, float attackDistance, float attackDamage, float attackAngle)
    {
        _height = height; _length = length; _width = width; _attackDistance = attackDistance; _hitDamage = attackDamage; _attackAngle = attackAngle;
    }

    /// <summary>
    /// C# lets only the declaring class raise an event, so subclasses and other components go
    /// through these methods.
    /// </summary>
    public void OnAggroInvocator() => Aggro?.Invoke();
    public void OnHitInvocator() => Hit?.Invoke();
    public void OnMissInvocator() => Miss?.Invoke();
    public void OnAttackBeginInvocator() => AttackBegin?.Invoke();
    public void OnAttackEndInvocator() => AttackEnd?.Invoke();
    public void OnAttackStateChangeInvocator(bool status) => AttackStateChange?.Invoke(status);

    public (System.Numerics.Vector3 Center, System.Numerics.Vector3 HalfExtents, System.Numerics.Quaternion Rotation) AttackBox()
    {
        var t = Transform;
        // The position is the middle of the box's bottom rear edge, hence half the height up and
        // half the length forward. At the origin, unrotated, with height 2, length 3 and width 1,
        // the centre is (0, 1, 1.5) and the half extents are (0.5, 1, 1.5).
        var center = t.Position + t.Up * (_height / 2f) + t.Forward * (_length / 2f);
        return (center, new System.Numerics.Vector3(_width / 2f, _height / 2f, _length / 2f), t.Rotation);
    }

    protected int OverlapAttackBox(Collider[] results)
    {
        var (center, half, rotation) = AttackBox();
        // The mask ~0 has every bit set, so no layer is filtered out and callers must pick their
        // targets from the results. Only entries below the returned count belong to this query.
        return PhysicsWorld.Of(Host).OverlapBox(center, half, rotation, ~0, results);
    }
}
