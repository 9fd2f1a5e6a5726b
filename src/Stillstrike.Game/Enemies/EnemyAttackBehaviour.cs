using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Enemies.Projectiles;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Enemies;

/// <summary>
/// The enemy's attack: switched on and off by its AI; while on it loops the attack animation whenever the player
/// is within attack distance. Each strike's damage window hurts the player in melee or launches one projectile.
/// Keeps the countdown with which the AI paces its visits to the attack.
/// </summary>
public sealed class EnemyAttackBehaviour : CharacterAttackBehaviour
{

    /// <summary>Field can be empty: when set, every strike launches one copy instead of hitting in melee.</summary>
    public ObjectTemplate? _projectile;

    /// <summary>Seconds of game time; lowered every frame and never clamped.</summary>
    public float AttackTimer;

    private bool _onAttackingState;
    private bool _canAttack;
    private bool _anyHit;
    private bool _attackParameterOff;
    private readonly Collider[] _boxHits = new Collider[16];

    /// <summary>Attacking is switched on.</summary>
    public bool CanAttack => _canAttack;

    /// <summary>
    /// Projectiles a ranged attacker has made ready in the pool as it is built: its shots and grenades overlap (a
    /// gunner fires about every 1.3 s a shot that lives 1.5 s; a grenadier throws about every 1.7 s a grenade that
    /// lives 4.4 s with its blast).
    /// </summary>
    public const int ReadyProjectiles = 3;

    protected override void Awake()
    {
        base.Awake();
        if (_projectile is not null) ProjectilePool.Of(Host).Reserve(_projectile, ReadyProjectiles);
    }

    protected override void OnEnable()
    {
        if (_animatorDelegate is null) return;
        _animatorDelegate.AttackBegin += BeginAttackingCasting;
        _animatorDelegate.AttackEnd += StopAttackingCasting;
    }

    protected override void OnDisable()
    {
        if (_animatorDelegate is null) return;
        _animatorDelegate.AttackBegin -= BeginAttackingCasting;
        _animatorDelegate.AttackEnd -= StopAttackingCasting;
    }

    protected override void Update() => CheckAttackConditions();

    protected override void FixedUpdate()
    {
        if (_onAttackingState) Attack();
        // Strikes are looked for only inside a damage window, which an animation event opens.
        if (!_onAttackingState) PauseHooks(ComponentHooks.FixedUpdate);
    }

    public void SetAttackState(bool state)
    {
        _canAttack = state;
        if (!state)
        {
            _onAttackingState = false;
            CheckAnyHits();
            OnAttackEndInvocator();
        }
        OnAttackStateChangeInvocator(state);
    }

    public void OnStartChasing()
    {
        OnAggroInvocator();
        SetAttackState(false);
    }

    private void CheckAttackConditions()
    {
        AttackTimer -= Time.DeltaTime;
        if (!_canAttack)
        {
            // Only the loop below sets the attack parameter, so once written off it stays off: a crowd that is not
            // attacking does not reach into every animator each frame to write what it already holds.
            if (_attackParameterOff) return;
            _animatorCommands?.SetAttackState(false);
            _attackParameterOff = true;
            return;
        }
        var player = Player.PlayerTransform[Host]!;
        // Out of range nothing is written: a loop already running goes on.
        if (Vector3.Distance(player.Position, Transform.Position) < _attackDistance)
        {
            _animatorCommands?.AttackLoop();
            _attackParameterOff = false;
        }
    }

    private void BeginAttackingCasting()
    {
        _onAttackingState = true;
        ResumeHooks(ComponentHooks.FixedUpdate);
        _anyHit = false;
        OnAttackBeginInvocator();
    }

    private void StopAttackingCasting()
    {
        _onAttackingState = false;
        CheckAnyHits();
        OnAttackEndInvocator();
    }

    private void CheckAnyHits()
    {
        if (_anyHit) OnHitInvocator();
        else OnMissInvocator();
    }

    private void Attack()
    {
        if (_projectile is not null)
        {
            var target = Player.PlayerTransform[Host]!;
            var copy = ProjectilePool.Of(Host).Spawn(_projectile, target.Position, Quaternion.Identity);
            var projectile = copy.GetComponent<Projectile>()
                ?? throw new InvalidOperationException($"Projectile template \"{_projectile.Id}\" has no Projectile on its root.");
            projectile.Initialize(Transform, target, _hitDamage);
            _onAttackingState = false;
        }
        else if (_attackArea is null || _attackArea.IsRect)
        {
            CheckOnBox();
        }
        else
        {
            CheckOnFieldOfView();
        }
    }

    private void CheckOnBox()
    {
        var count = OverlapAttackBox(_boxHits);
        for (var i = 0; i < count; i++)
        {
            var hit = _boxHits[i].SceneObject;
            if (hit.GetComponent<Player>() is not { } player) continue;
            _anyHit = true;
            player.Health.ApplyDamage(_hitDamage, SceneObject);
            _onAttackingState = false;
        }
        Array.Clear(_boxHits, 0, count);
    }

    private void CheckOnFieldOfView()
    {
        var targets = _attackArea!.FieldOfViewVisibleTargets;
        for (var i = 0; i < targets.Count; i++)
        {
            if (targets[i].GetComponent<Player>() is not { } player) continue;
            _anyHit = true;
            player.Health.ApplyDamage(_hitDamage, SceneObject);
            _onAttackingState = false;
        }
    }

    protected override void OnDrawOverlay()
    {
        if (_projectile is null) DrawAttackBoxInOverlay();
    }
}
