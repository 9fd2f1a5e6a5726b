/*
 * Turns character states into animator parameters. StartMove, Idle and AttackLoop each write both
 * OnMove and OnAttack, so whichever ran last decides the pair and never leaves both true. The
 * other commands touch only part of the set and build on what was written before.
 */
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Game.Content.Rig;

namespace Stillstrike.Game.Combat;

/// <summary>The one place that writes a character's animator parameters.</summary>
public sealed class CharacterAnimatorCommands : Component
{
    /// <summary>
    /// Hashed once for the type, so commands pass integers instead of hashing a name on each call.
    /// </summary>
    public static readonly int OnMove = Animator.StringToHash(HumanoidParameters.OnMove);
    public static readonly int OnAttack = Animator.StringToHash(HumanoidParameters.OnAttack);
    public static readonly int OnDie = Animator.StringToHash(HumanoidParameters.OnDie);
    public static readonly int AttackIndex = Animator.StringToHash(HumanoidParameters.AttackIndex);
    public static readonly int DieTrigger = Animator.StringToHash(HumanoidParameters.Die);

    /// <summary>The character's animator; looked up on this object or below when left empty.</summary>
    public Animator? _animator;

    /// <summary>
    /// Fails with the object's name when a command comes before an animator is assigned or found.
    /// </summary>
    public Animator Animator => _animator ?? throw new InvalidOperationException($"\"{Name}\" has no animator for its commands.");

    protected override void Awake() => _animator ??= GetComponentInChildren<Animator>();

    public void StartMove()
    {
        Animator.SetBool(OnMove, true);
        Animator.SetBool(OnAttack, false);
    }

    public void Idle()
    {
        Animator.SetBool(OnMove, false);
        Animator.SetBool(OnAttack, false);
    }

    public void AttackLoop()
    {
        Animator.SetBool(OnMove, false);
        Animator.SetBool(OnAttack, true);
    }

    /// <summary>
    /// Leaves OnMove alone, unlike AttackLoop: after StartMove, passing true leaves both flags
    /// true.
    /// </summary>
    public void SetAttackState(bool state) => Animator.SetBool(OnAttack, state);

    /// <summary>
    /// The index goes into a float parameter, so 2 is stored as 2.0.
    /// </summary>
    public void SetAttackIndex(int attackIndex) => Animator.SetFloat(AttackIndex, attackIndex);

    public void Die()
    {
        Animator.SetBool(OnMove, false);
        // No command here sets OnDie back to false, so it outlasts later calls to Idle or
        // StartMove.
        Animator.SetBool(OnDie, true);
        Animator.SetTrigger(DieTrigger);
    }
}
