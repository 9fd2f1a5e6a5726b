using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Routines;
using Stillstrike.Engine.Tweening;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Enemies;

/// <summary>
/// The driver of one enemy's AI: on its first frame it hides the attack area, waits for the player, builds the
/// six states and starts idle. It relays the enemy's death to the running state and stops that state when
/// disabled. Switches asked for while another switch is under way run right after it (see <see cref="StateMachine{T}"/>).
/// </summary>
public sealed class EnemyAIBehaviour : Component, IStateSwitcher<EnemyAIBaseState>, IEnemyAIDriver
{
    private static readonly Color Cyan = new(0f, 1f, 1f);

    /// <summary>The state reported last, for watching the AI.</summary>
    public EnemyAIState _EnemyAIState;

    private readonly List<EnemyAIBaseState> _allEnemyStates = new((int)EnemyAIState.Count);
    private StateMachine<EnemyAIBaseState>? _machine;
    public PhysicsBody _physicsBody = null!;
    public EnemyAISettings _settings = null!;
    public Health _health = null!;
    public CharacterAnimatorCommands _animatorCommands = null!;
    public EnemyAttackBehaviour _attackBehaviour = null!;
    public SceneObject? _attackArea;
    private PlayerProvider? _playerProvider;
    private Vector3 _startPosition;
    private bool _diedBeforeStates;

    public int State { get; set; }

    /// <summary>The running state; none until the player exists and the states are built.</summary>
    public EnemyAIBaseState? CurrentState => _machine?.Current;

    public Vector3 StartPosition => _startPosition;

    protected override void Start() => Host.Routines.RunDetached(StartRoutine(), "EnemyAIBehaviour.Start");

    private async Task StartRoutine()
    {
        var transformEnemy = Transform;
        _startPosition = transformEnemy.Position;
        _attackArea?.SetActive(false);
        await WaitPlayerInitializing();
        if (_playerProvider is null) return; // gone or disabled before the player came

        _allEnemyStates.Add(new Idle(this, _settings, _health, _animatorCommands, _playerProvider, transformEnemy.Position, transformEnemy));
        _allEnemyStates.Add(new SawPlayer(this, _settings, _health, _animatorCommands));
        _allEnemyStates.Add(new Chasing(this, _settings, _health, _animatorCommands, _attackBehaviour, transformEnemy, _physicsBody, _playerProvider));
        _allEnemyStates.Add(new Attacking(this, _settings, _animatorCommands, _attackBehaviour, transformEnemy, _attackArea, _playerProvider));
        _allEnemyStates.Add(new Fleeing(this, _settings, _health, _animatorCommands));
        _allEnemyStates.Add(new Die(this, _animatorCommands));
        _machine = new StateMachine<EnemyAIBaseState>(_allEnemyStates, deferSwitches: true);
        ReserveStateRoutines();

        // A death reported while waiting had no state to reach; the enemy starts where it would have ended.
        if (_diedBeforeStates) await _machine.EnterFirst<Die>();
        else await _machine.EnterFirst();
    }

    /// <summary>
    /// Every enemy of the level may enter the same state in the same frame: the states' pooled routines get a box
    /// for each of them now, rather than one at a time in play as more enemies than before meet at once. Their
    /// watchers too: a state runs up to three, and those of the visit just left may still wait out their step.
    /// </summary>
    private void ReserveStateRoutines() => Host.GetService(static _ => new StateRoutineRoom()).Reserve(Host);

    /// <summary>
    /// The reservation made once per frame for the host: a sector's enemies build their states in the same frame,
    /// and each walking the scene for the others made a big sector's start quadratic in its enemies.
    /// </summary>
    private sealed class StateRoutineRoom
    {
        private readonly List<EnemyAIBehaviour> _enemies = new();
        private int _frame = -1;

        public void Reserve(GameHost host)
        {
            if (host.Time.FrameCount == _frame) return;
            _frame = host.Time.FrameCount;
            _enemies.Clear();
            host.FindObjectsByType(_enemies, includeInactive: true);
            var count = _enemies.Count;
            _enemies.Clear(); // holds no enemy past the load
            PooledRoutineBuilder.Reserve(typeof(Idle), count);
            PooledRoutineBuilder.Reserve(typeof(Chasing), count);
            PooledRoutineBuilder.Reserve(typeof(Attacking), count);
            host.Routines.ReserveDetached(DetachedPerEnemy * count);
        }
    }

    private const int DetachedPerEnemy = 6;

    // Idle's look round and walk, and the ones a visit just left may still run.
    private const int TweensPerEnemy = 4;

    protected override void Awake() => TweenSystem.Of(Host).Reserve(TweensPerEnemy);

    protected override void OnDestroy() => TweenSystem.Of(Host).Release(TweensPerEnemy);

    private async Task WaitPlayerInitializing()
    {
        while (this.Exists() && IsActiveAndEnabled)
        {
            if (Player.PlayerTransform[Host].Exists())
            {
                _playerProvider = Host.FindFirstObjectByType<PlayerProvider>()
                    ?? throw new InvalidOperationException($"Enemy \"{Name}\": the player exists but no PlayerProvider is loaded.");
                return;
            }
            await Host.Routines.NextFrame();
        }
    }

    public void SetState(int stateIndex)
    {
        _EnemyAIState = (EnemyAIState)stateIndex;
        State = stateIndex;
    }

    public ValueTask SwitchState<TState>() where TState : BaseState =>
        (_machine ?? throw new InvalidOperationException($"Enemy \"{Name}\": switch requested before its AI states exist.")).SwitchState<TState>();

    /// <summary>The enemy's health reported its death.</summary>
    public void OnDie()
    {
        if (_machine?.Current is { } current) current.OnDie();
        else _diedBeforeStates = true;
    }

    protected override void OnDisable()
    {
        if (_machine?.Current is { } current) Host.Routines.RunDetached(current.Stop(), "EnemyAIBehaviour.OnDisable");
    }

    protected override void OnDrawOverlay()
    {
        var debug = DebugDraw.Of(Host);
        if (_settings is null) return;
        var p = Transform.Position;
        var attackDistance = _attackBehaviour is null ? 0f : _attackBehaviour.AttackDistance;
        debug.AddSphere(p, _settings.EnemyViewRadius, Color.Yellow);
        debug.AddSphere(p, attackDistance, Color.Red);
        debug.AddSphere(_machine is null ? p : _startPosition, _settings.EnemyIdleMoveRadius, Cyan);
        var half = _settings.AngleAttackSector * 0.5f;
        debug.AddLine(p, p + MathUtil.Yaw(half).Rotate(Transform.Forward) * attackDistance, Color.Blue);
        debug.AddLine(p, p + MathUtil.Yaw(-half).Rotate(Transform.Forward) * attackDistance, Color.Blue);
        debug.AddSphere(p, _settings.MovementRadius, Color.Green);
    }
}
