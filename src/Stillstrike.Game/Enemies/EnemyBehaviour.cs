using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Rig;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Enemies;

/// <summary>
/// The enemy's body: how the player's attack reaches it (its <see cref="Health"/> and its marker) and what its
/// body shows when hit (effect and flinch) and when killed (immune, untouchable, facing its killer, the AI
/// told, some parts hidden). Sits on the enemy's root beside its body collider and its sector <c>Enemy</c>.
/// </summary>
public sealed class EnemyBehaviour : Component
{
    public const float RagdollPushForce = 12f;
    public const float RagdollPushHeight = 0.35f;
    public const float RagdollPushRadius = 2f;

    public static readonly int ReceivePunch = Animator.StringToHash(HumanoidParameters.ReceivePunch);

    public Collider? _collider;

    /// <summary>The root's body, made kinematic on death so that, its collider off, it does not sink through the floor; may be left empty.</summary>
    public PhysicsBody? _physicsBody;

    /// <summary>Played on every hit and on death; may be left empty.</summary>
    public ParticleEffect? _hitVFX;

    /// <summary>The AI driver told of the death; looked up on this object when left empty, and skipped while none is present and enabled.</summary>
    public IEnemyAIDriver? _aiBehaviour;

    public TargetIndicator? _indicator;

    public Health? _health;

    public SceneObject[] _disableOnDie = Array.Empty<SceneObject>();

    private Animator? _animator;
    private CharacterRagdollDataProvider? _ragdollDataProvider;

    public TargetIndicator? Indicator => _indicator;

    // The marker was last told to show it passive: the player's scan tells every enemy out of reach so each frame,
    // and a crowd's markers need not be visited again for it.
    private bool _markedPassive;

    /// <summary>The player's targeting marks this enemy (its marker turns active).</summary>
    public void MarkTargeted()
    {
        _markedPassive = false;
        _indicator?.Activate();
    }

    /// <summary>The player's targeting passes this enemy by (its marker turns passive).</summary>
    public void MarkPassive()
    {
        if (_markedPassive) return;
        _markedPassive = true;
        _indicator?.Deactivate();
    }

    public Health Health => _health ?? throw new InvalidOperationException($"Enemy \"{Name}\" has no Health set on its EnemyBehaviour.");

    public CharacterRagdollDataProvider? RagdollDataProvider => _ragdollDataProvider;

    protected override void Awake()
    {
        _animator = GetComponentInChildren<Animator>();
        _ragdollDataProvider = GetComponentInChildren<CharacterRagdollDataProvider>();
        _aiBehaviour ??= GetComponent<IEnemyAIDriver>();
        _health ??= GetComponent<Health>();
    }

    protected override void OnEnable()
    {
        if (_health is null) return;
        _health.OnHealthChange += OnHealthChanged;
        _health.OnDie += OnDied;
    }

    protected override void OnDisable()
    {
        if (_health is null) return;
        _health.OnHealthChange -= OnHealthChanged;
        _health.OnDie -= OnDied;
    }

    private void OnHealthChanged(float health)
    {
        _hitVFX?.Play();
        _animator?.SetTrigger(ReceivePunch);
    }

    private void OnDied(SceneObject victim, SceneObject? killer)
    {
        // Immune first: whatever fails below, this enemy must not die again on every later hit.
        Health.SetImmutable(true);
        _hitVFX?.Play();
        if (_collider is not null) _collider.Enabled = false;
        if (_physicsBody is not null) _physicsBody.IsKinematic = true;
        if (killer.Exists())
        {
            // About the vertical axis only: a killer standing higher must not tip the body over.
            var at = killer.Transform.Position;
            Transform.LookAt(new Vector3(at.X, Transform.Position.Y, at.Z), Vector3.UnitY);
        }
        // A driver switched off (or none at all) cannot play the death: the body plays it itself.
        if (_aiBehaviour is not null and not Component { IsActiveAndEnabled: false }) _aiBehaviour.OnDie();
        else GetComponent<CharacterAnimatorCommands>()?.Die();
        foreach (var obj in _disableOnDie) obj?.SetActive(false);
    }

    /// <summary>Falls as a ragdoll thrown away from the player; an animation event of the death clip calls it by name.</summary>
    private void RagdollActivate()
    {
        if (_ragdollDataProvider is null) return;
        _ragdollDataProvider.ActivateRagdoll();
        var player = Player.PlayerTransform[Host];
        if (!player.Exists()) return;
        var center = player.Position + Vector3.UnitY * RagdollPushHeight;
        _ragdollDataProvider.Push(RagdollPushForce, center, RagdollPushRadius, 0f);
    }
}
