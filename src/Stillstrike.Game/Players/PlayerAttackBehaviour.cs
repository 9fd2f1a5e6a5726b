using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Tweening;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Enemies;
using Stillstrike.Game.Levels;

namespace Stillstrike.Game.Players;

/// <summary>
/// The player's automatic attack. Each frame it scans the live enemies of the current sector, marks and faces
/// the nearest one within the attack distance, and loops the attack animation while attacking is allowed and a
/// target exists. A strike's damage window opens and closes with the clip's events; in the physics steps while
/// it is open, the enemies in the attack box (or seen by the angular area) are hit once and the window closes.
/// A new target raises "Aggro"; a strike raises "Hit" if it damaged anyone and, when it ran to its end, "Miss" if not.
/// </summary>
/// <remarks>
/// The per-frame work (<see cref="FrameUpdate"/>) is run by the player's body first in its own frame hook, so that
/// the body's "OnMove" write comes after the attack's in every frame.
/// </remarks>
public sealed class PlayerAttackBehaviour : CharacterAttackBehaviour
{
    public const float TurnSeconds = 0.5f;

    [Content.Editable] public bool _disableAutoTargeting;

    public Player? _player;

    private EnemyBehaviour? _target;
    // Room for a sector's crowd from the start: the player is made anew for each sector, and growing it was play's allocation.
    private readonly List<EnemyBehaviour> _enemiesOnAttackDistanceRange = new(16);
    private AttackActivator[] _attackActivators = Array.Empty<AttackActivator>();
    private readonly List<AttackActivator> _foundActivators = new();
    private bool _onAttackingState;
    // Between a strike's begin and end events, whether or not its damage window has closed on a hit.
    private bool _strikeLive;
    private bool _strikeDamaged;
    private bool _canAttack;
    private readonly Collider[] _boxHits = new Collider[32];
    private Tween _turn;
    // Made once: a method group is a new delegate at each subscription, and the player's death unsubscribes in play.
    private readonly Action<int> _onAttack;
    private readonly Action _onStrikeBegin, _onStrikeEnd, _onGameStateBegin;

    public PlayerAttackBehaviour()
    {
        _onAttack = OnAttack;
        _onStrikeBegin = BeginAttackingCasting;
        _onStrikeEnd = StopAttackingCasting;
        _onGameStateBegin = AttackActivatorSubscribe;
    }

    public EnemyBehaviour? Target => _target;

    public IReadOnlyList<EnemyBehaviour> EnemiesOnAttackDistanceRange => _enemiesOnAttackDistanceRange;

    /// <summary>The damage window of a strike is open.</summary>
    public bool Attack => _onAttackingState;

    public bool CanAttack => _canAttack;

    // The turn towards the target, and the one it replaces in the same frame.
    private const int TurnTweens = 2;

    protected override void Awake()
    {
        base.Awake();
        _player ??= GetComponent<Player>();
        TweenSystem.Of(Host).Reserve(TurnTweens);
    }

    protected override void OnDestroy() => TweenSystem.Of(Host).Release(TurnTweens);

    protected override void OnEnable()
    {
        if (_animatorDelegate is not null)
        {
            _animatorDelegate.AttackBegin += _onStrikeBegin;
            _animatorDelegate.AttackEnd += _onStrikeEnd;
        }
        if (_player is not null) _player.GameStateBegin += _onGameStateBegin;
    }

    private static readonly Color ReachColor = new(1f, 0f, 0f);

    /// <summary>With the debug overlay on (F3): the attack box, and the reach within which the player starts attacking.</summary>
    protected override void OnDrawOverlay()
    {
        if (DrawAttackBoxInOverlay()) DebugDraw.Of(Host).AddSphere(Transform.Position, _attackDistance, ReachColor);
    }

    protected override void OnDisable()
    {
        if (_animatorDelegate is not null)
        {
            _animatorDelegate.AttackBegin -= _onStrikeBegin;
            _animatorDelegate.AttackEnd -= _onStrikeEnd;
        }
        if (_player is not null) _player.GameStateBegin -= _onGameStateBegin;
        AttackActivatorUnsubscribe();
    }

    /// <summary>The scan, then the attack decision; does nothing while this component is disabled.</summary>
    public void FrameUpdate()
    {
        if (!IsActiveAndEnabled) return;
        CheckClosestEnemies();
        CheckAttackConditions();
    }

    protected override void FixedUpdate()
    {
        if (!_onAttackingState) return;
        var area = _attackArea ?? throw new InvalidOperationException($"Player \"{Name}\" has no attack area.");
        if (area.IsRect)
        {
            var count = OverlapAttackBox(_boxHits);
            for (var i = 0; i < count; i++)
            {
                var enemy = _boxHits[i].SceneObject.GetComponent<EnemyBehaviour>();
                if (enemy is null) continue;
                Damage(enemy.Health);
            }
            Array.Clear(_boxHits, 0, count);
            return;
        }
        var targets = area.FieldOfViewVisibleTargets;
        for (var i = 0; i < targets.Count; i++)
        {
            var enemy = targets[i].GetComponent<Enemy>();
            if (enemy is null) continue;
            Damage(enemy.Health);
        }
    }

    private void Damage(Health health)
    {
        if (!health.IsDead) _strikeDamaged = true;
        health.ApplyDamage(_hitDamage, SceneObject);
        _onAttackingState = false;
    }

    private void CheckClosestEnemies()
    {
        var sector = _player?.LevelSectorsProvider?.CurrentSector;
        if (sector is null)
        {
            _target = null;
            return;
        }
        _enemiesOnAttackDistanceRange.Clear();
        var previous = _target;
        _target = null;
        var best = float.MaxValue;
        var position = Transform.Position;
        var live = sector.LiveEnemies;
        for (var i = 0; i < live.Count; i++)
        {
            var enemy = live[i];
            // An enemy without a body cannot be marked or hit; the level loader warns about it.
            var e = enemy.Behaviour;
            if (e is null) continue;
            var d = System.Numerics.Vector3.Distance(position, enemy.Transform.Position);
            if (d < _attackDistance)
            {
                _enemiesOnAttackDistanceRange.Add(e);
                if (d < best)
                {
                    _target = e;
                    e.MarkTargeted();
                    if (!_disableAutoTargeting) TurnTowards(e);
                    best = d;
                }
            }
            else
            {
                e.MarkPassive();
            }
        }
        if (_target is not null && _target != previous) OnAggroInvocator();
    }

    private void TurnTowards(EnemyBehaviour enemy)
    {
        _turn.Kill();
        _turn = Transform.TweenLookAt(enemy.Transform.Position, TurnSeconds, yAxisOnly: true);
    }

    private void CheckAttackConditions()
    {
        if (_canAttack && _target is not null)
        {
            AnimatorCommands.AttackLoop();
            return;
        }
        AnimatorCommands.SetAttackState(false);
        // Leaving the attack loop skips the rest of the clip and its end event: the strike ends here, or its
        // window would stay open (hitting the next enemy to step in without a swing) and the area red.
        if (_strikeLive) StopAttackingCasting();
    }

    public void SetAttackState(bool state)
    {
        if (state == _canAttack) return;
        if (!state)
        {
            _canAttack = false;
            _onAttackingState = false;
            // Cut short by moving: a swing that landed still counts, one that had not yet is no miss.
            if (_strikeLive && _strikeDamaged) OnHitInvocator();
            _strikeLive = false;
            OnAttackEndInvocator();
            OnAttackStateChangeInvocator(false);
            return;
        }
        _canAttack = true;
        OnAttackStateChangeInvocator(true);
    }

    public void OnAttack(int index)
    {
        SetAttackState(true);
        AnimatorCommands.SetAttackIndex(index);
        AnimatorCommands.AttackLoop();
    }

    public void AttackActivatorSubscribe()
    {
        AttackActivatorUnsubscribe();
        _foundActivators.Clear();
        Host.FindObjectsByType(_foundActivators);
        _attackActivators = _foundActivators.ToArray();
        foreach (var activator in _attackActivators) activator.Attack += _onAttack;
    }

    public void AttackActivatorUnsubscribe()
    {
        foreach (var activator in _attackActivators) activator.Attack -= _onAttack;
    }

    public void BeginAttackingCasting()
    {
        _onAttackingState = true;
        _strikeLive = true;
        _strikeDamaged = false;
        OnAttackBeginInvocator();
    }

    public void StopAttackingCasting()
    {
        _onAttackingState = false;
        if (_strikeLive)
        {
            if (_strikeDamaged) OnHitInvocator();
            else OnMissInvocator();
        }
        _strikeLive = false;
        OnAttackEndInvocator();
    }
}
