/*
 * Connects movement, health, attack, animation and ragdoll through events subscribed in OnEnable
 * and dropped in OnDisable. Movement raises its start and stop events from the physics step; they
 * flip _onMoving and the attack's permission, and Update then acts on that flag each frame.
 * Health's death event shuts the other components down and ends in RagdollActivate, which still
 * reads the attack's last target.
 */
using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Rig;

namespace Stillstrike.Game.Players;

/// <summary>
/// Ties the player's parts together: moving switches attacking off and plays the run, stopping switches it
/// on; a hit flinches and plays the hit effect; death stops everything and lets the body fall as a ragdoll.
/// </summary>
public sealed class PlayerBehaviour : Component
{
    public const float RagdollPushForce = 10f;
    public const float RagdollPushHeight = 0.35f;
    public const float RagdollPushRadius = 2f;

    public static readonly int ReceivePunch = Animator.StringToHash(HumanoidParameters.ReceivePunch);

    public PlayerMovement? _movement;
    public CharacterAnimatorCommands? characterAnimatorCommands;
    public PlayerAttackBehaviour? _playerAttack;
    public Combat.Health? _health;
    public Collider? _collider;

    /// <summary>Played on every hit and on death; may be left empty.</summary>
    public ParticleEffect? _hitVFX;

    private CharacterRagdollDataProvider? _ragdollDataProvider;
    public PhysicsBody? _physicsBody;
    private Animator? _animator;
    public SceneObject[] _disableOnDie = Array.Empty<SceneObject>();
    private bool _isDead;
    /// <summary>
    /// True from the start event until the stop event or death; while it is true, Update repeats
    /// the run command after the attack has written its own animation state.
    /// </summary>
    private bool _onMoving;

    public bool IsDead => _isDead;

    /// <summary>
    /// Fails on first use, not in Awake: a missing reference shows only when the player moves,
    /// stops or dies.
    /// </summary>
    private CharacterAnimatorCommands Commands =>
        characterAnimatorCommands ?? throw new InvalidOperationException($"Player \"{Name}\" has no CharacterAnimatorCommands set on its body.");

    protected override void Awake()
    {
        _animator = GetComponentInChildren<Animator>();
        _ragdollDataProvider = GetComponentInChildren<CharacterRagdollDataProvider>();
    }

    protected override void OnEnable()
    {
        // References must be set before this runs, since one that is null here is skipped and its
        // events go unheard until the next enable.
        if (_movement is not null)
        {
            _movement.PlayerStartMove += OnPlayerStartMove;
            _movement.PlayerStopMove += OnPlayerStopMove;
        }
        if (_health is not null)
        {
            _health.OnHealthChange += OnHealthChanged;
            _health.OnDie += OnDied;
        }
    }

    protected override void OnDisable()
    {
        if (_movement is not null)
        {
            _movement.PlayerStartMove -= OnPlayerStartMove;
            _movement.PlayerStopMove -= OnPlayerStopMove;
        }
        if (_health is not null)
        {
            _health.OnHealthChange -= OnHealthChanged;
            _health.OnDie -= OnDied;
        }
    }

    protected override void Update()
    {
        // The attack's scan and decision run first, so this write is the last of the frame: while the joystick
        // is pushed nothing else leaves the run animation.
        _playerAttack?.FrameUpdate();
        if (_onMoving) Commands.StartMove();
    }

    private void OnPlayerStartMove()
    {
        _onMoving = true;
        // Also closes an open damage window; a strike that already damaged someone still raises
        // its hit event.
        _playerAttack?.SetAttackState(false);
        Commands.StartMove();
    }

    private void OnPlayerStopMove()
    {
        _onMoving = false;
        _playerAttack?.SetAttackState(true);
        Commands.Idle();
    }

    private void OnHealthChanged(float value)
    {
        _hitVFX?.Play();
        _animator?.SetTrigger(ReceivePunch);
    }

    private void OnDied(SceneObject victim, SceneObject? killer)
    {
        _health!.SetImmutable(true);
        if (_collider is not null) _collider.Enabled = false;
        if (_physicsBody is not null) _physicsBody.IsKinematic = true;
        _isDead = true;
        // FrameUpdate returns early once the attack is disabled, so Update stops scanning, yet
        // Target keeps its last value for the ragdoll push.
        if (_playerAttack is not null) _playerAttack.Enabled = false;
        if (_movement is not null) _movement.Enabled = false;
        // Cleared by hand because disabled movement raises no stop event; left true, Update would
        // play the run over the death animation.
        _onMoving = false;
        Commands.Die();
        _hitVFX?.Play();
        RagdollActivate();
        foreach (var obj in _disableOnDie) obj?.SetActive(false);
    }

    public void RagdollActivate()
    {
        if (_ragdollDataProvider is null) return;
        _ragdollDataProvider.ActivateRagdoll();
        var target = _playerAttack?.Target;
        // Without a living reference to a target the body simply falls, unpushed.
        if (!target.Exists()) return;
        // A target at (3, 0, 4) gives a push centre of (3, 0.35, 4).
        var center = target.Transform.Position + Vector3.UnitY * RagdollPushHeight;
        _ragdollDataProvider.Push(RagdollPushForce, center, RagdollPushRadius, 0f);
    }
}
