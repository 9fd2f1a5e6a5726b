// TEMPORARY: stand-ins for the attack core that the strikes work brings; removed when it lands. Never on main.
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Game.Content.Rig;

namespace Stillstrike.Game.Combat;

public sealed class CharacterAnimatorCommands : Component
{
    public Animator? _animator;
    public static readonly int OnMove = Animator.StringToHash(HumanoidParameters.OnMove);
    public static readonly int OnAttack = Animator.StringToHash(HumanoidParameters.OnAttack);
    public static readonly int OnDie = Animator.StringToHash(HumanoidParameters.OnDie);
    public static readonly int AttackIndex = Animator.StringToHash(HumanoidParameters.AttackIndex);
    public static readonly int DieTrigger = Animator.StringToHash(HumanoidParameters.Die);

    protected override void Awake() => _animator ??= GetComponentInChildren<Animator>();

    public void StartMove() { _animator?.SetBool(OnMove, true); _animator?.SetBool(OnAttack, false); }
    public void Idle() { _animator?.SetBool(OnMove, false); _animator?.SetBool(OnAttack, false); }
    public void AttackLoop() { _animator?.SetBool(OnMove, false); _animator?.SetBool(OnAttack, true); }
    public void SetAttackState(bool state) => _animator?.SetBool(OnAttack, state);
    public void Die() { _animator?.SetBool(OnMove, false); _animator?.SetBool(OnDie, true); _animator?.SetTrigger(DieTrigger); }
}

public sealed class AnimatorDelegate : Component
{
    public event Action? AttackBegin;
    public event Action? AttackEnd;
    public void OnAttackBegin() => AttackBegin?.Invoke();
    public void OnAttackEnd() => AttackEnd?.Invoke();
}

public sealed class CharacterAttackArea : Component
{
    public bool IsRect = true;
    public List<PhysicsBody> FieldOfViewVisibleTargets { get; } = new();
}

public abstract class CharacterAttackBehaviour : Component
{
    public event Action? AttackBegin;
    public event Action? AttackEnd;
    public event Action? Aggro;
    public event Action? Hit;
    public event Action? Miss;
    public event Action<bool>? AttackStateChange;
    public float _attackDistance = 1f;
    public float _height;
    public float _length;
    public float _width;
    public float _hitDamage;
    public float _attackAngle;
    protected CharacterAttackArea? _attackArea;
    protected AnimatorDelegate? _animatorDelegate;
    protected CharacterAnimatorCommands? _animatorCommands;
    public float AttackDistance => _attackDistance;

    protected override void Awake()
    {
        _attackArea = GetComponentInChildren<CharacterAttackArea>(true);
        _animatorDelegate = GetComponentInChildren<AnimatorDelegate>(true);
        _animatorCommands = GetComponentInChildren<CharacterAnimatorCommands>(true);
    }

    public void OnAggroInvocator() => Aggro?.Invoke();
    public void OnHitInvocator() => Hit?.Invoke();
    public void OnMissInvocator() => Miss?.Invoke();
    public void OnAttackBeginInvocator() => AttackBegin?.Invoke();
    public void OnAttackEndInvocator() => AttackEnd?.Invoke();
    public void OnAttackStateChangeInvocator(bool status) => AttackStateChange?.Invoke(status);
}
