using System.Numerics;
using System.Runtime.CompilerServices;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Routines;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Enemies;

/// <summary>
/// The enemy turns towards the player at a limited speed and runs along its facing. Near the player and facing
/// it, it holds while the attack countdown runs; once the countdown is out and the player is within attack
/// distance in front of it, it attacks. The player's death sends it back to idle.
/// </summary>
public sealed class Chasing : EnemyAIBaseState
{
    private const int HoldMilliseconds = 500;

    private readonly EnemyAISettings _enemyAISettings;
    private readonly Health _health;
    private readonly CharacterAnimatorCommands _characterAnimatorCommands;
    private readonly EnemyAttackBehaviour _attackBehaviour;
    private readonly Transform _transformEnemy;
    private readonly PhysicsBody _physicsBody;
    private readonly PlayerProvider _playerProvider;
    // Kept, not reached through the enemy's object at every step of the chase.
    private readonly GameHost _host;

    public Chasing(IStateSwitcher<BaseState> stateSwitcher, EnemyAISettings enemyAISettings, Health health,
        CharacterAnimatorCommands characterAnimatorCommands, EnemyAttackBehaviour attackBehaviour, Transform transformEnemy,
        PhysicsBody physicsBody, PlayerProvider playerProvider) : base(stateSwitcher)
    {
        _enemyAISettings = enemyAISettings;
        _health = health;
        _characterAnimatorCommands = characterAnimatorCommands;
        _attackBehaviour = attackBehaviour;
        _transformEnemy = transformEnemy;
        _physicsBody = physicsBody;
        _playerProvider = playerProvider;
        _host = transformEnemy.SceneObject.Host;
    }

    private RoutineScheduler Routines => _host.Routines;

    public override Task Start()
    {
        _stateSwitcher.SetState((int)EnemyAIState.Chasing);
        var visit = BeginVisit();
        _attackBehaviour.OnStartChasing();
        Routines.RunDetached(ChasingProcess(visit), "Chasing.ChasingProcess");
        Routines.RunDetached(CheckAttackDistanceProcess(visit), "Chasing.CheckAttackDistanceProcess");
        return Task.CompletedTask;
    }

    public override Task Stop()
    {
        EndVisit();
        _physicsBody.IsKinematic = true;
        _characterAnimatorCommands.Idle();
        return Task.CompletedTask;
    }

    public override void OnDie() => _ = _stateSwitcher.SwitchState<Die>();

    [AsyncMethodBuilder(typeof(PooledRoutineBuilder))]
    private async ValueTask ChasingProcess(int visit)
    {
        // Whether this visit last told the animator to run: nothing else writes its moving or attack parameter while
        // the chase lasts, so a run already told is not told again every frame.
        var running = false;
        while (MayAct(visit))
        {
            var player = _playerProvider.trPlayer!;
            var distance = EnemySight.Distance(_transformEnemy, player);
            var inSector = EnemySight.InAttackSector(_enemyAISettings, _transformEnemy, player);
            var near = distance <= _enemyAISettings.MovementRadius;
            if (near && inSector && _attackBehaviour.AttackTimer > 0f)
            {
                _characterAnimatorCommands.Idle();
                running = false;
                _physicsBody.Velocity = Vector3.Zero;
                _physicsBody.IsKinematic = true;
                await Routines.Delay(HoldMilliseconds);
                continue;
            }

            _physicsBody.IsKinematic = false;
            if (!running) _characterAnimatorCommands.StartMove();
            running = true;
            if (!near || !inSector)
            {
                var target = MathUtil.LookRotation(player.Position - _transformEnemy.Position, Vector3.UnitY);
                _transformEnemy.Rotation = MathUtil.RotateTowards(_transformEnemy.Rotation, target,
                    _host.Time.DeltaTime * _enemyAISettings.chasingRotationSpeed);
                _physicsBody.Velocity = _transformEnemy.Forward * _enemyAISettings.chasingMoveSpeed;
            }
            else
            {
                // Near and in front with the countdown out, yet beyond the attack distance: after a hold the
                // body stands still, so walk on along the facing until the attack test succeeds.
                _physicsBody.Velocity = _transformEnemy.Forward * _enemyAISettings.chasingMoveSpeed;
            }
            await Routines.NextFrame();
        }
    }

    [AsyncMethodBuilder(typeof(PooledRoutineBuilder))]
    private async ValueTask CheckAttackDistanceProcess(int visit)
    {
        while (MayAct(visit))
        {
            var player = _playerProvider.trPlayer!;
            if (EnemySight.Distance(_transformEnemy, player) <= _attackBehaviour.AttackDistance
                && EnemySight.InAttackSector(_enemyAISettings, _transformEnemy, player)
                && _attackBehaviour.AttackTimer <= 0f)
            {
                await Stop();
                if (_stateSwitcher.State == DieStateIndex) return;
                if (PlayerDead)
                {
                    // Stopped with the player dead: the live check ended with this visit, so go idle here.
                    await _stateSwitcher.SwitchState<Idle>();
                    return;
                }
                await _stateSwitcher.SwitchState<Attacking>();
                return;
            }
            // The player's death is tested right after the attack test, as a routine of its own started after this one
            // would: both wait one frame at a time, so each frame it would run just after this, and a crowd's chasers
            // take one routine each fewer.
            if (PlayerDead)
            {
                await _stateSwitcher.SwitchState<Idle>();
                return;
            }
            await Routines.NextFrame();
        }
    }

    private bool PlayerDead => _playerProvider.Player?.Health.IsDead ?? true;
}
