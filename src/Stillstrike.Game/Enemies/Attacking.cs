/*
 * Runs the enemy's attack as one visit, from Start to Stop, watched by two routines: one looks for
 * a reason to return to the chase, the other for the player's death, which leads to idle. Both
 * carry the visit's number and ask MayAct again after each wait, so that a visit already ended
 * switches nothing. The strikes come from the EnemyAttackBehaviour shared with the chase; this
 * state only switches them on and off and restarts their countdown.
 */
using System.Runtime.CompilerServices;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Routines;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Enemies;

/// <summary>
/// The enemy stands and strikes: entering restarts the attack countdown, switches the attack on and shows the
/// attack area. It stays while the player is near, in front and the countdown is out; otherwise it returns to
/// the chase after a fixed stay, and to idle a fixed time after the player's death.
/// </summary>
public sealed class Attacking : EnemyAIBaseState
{
    private readonly EnemyAISettings _enemyAISettings;
    private readonly CharacterAnimatorCommands _characterAnimatorCommands;
    private readonly EnemyAttackBehaviour _attackBehaviour;
    private readonly Transform _transformEnemy;
    private readonly SceneObject? _attackArea;
    private readonly PlayerProvider _playerProvider;

    public Attacking(IStateSwitcher<BaseState> stateSwitcher, EnemyAISettings enemyAISettings,
        CharacterAnimatorCommands characterAnimatorCommands, EnemyAttackBehaviour attackBehaviour, Transform transformEnemy,
        SceneObject? attackArea, PlayerProvider playerProvider) : base(stateSwitcher)
    {
        _enemyAISettings = enemyAISettings;
        _characterAnimatorCommands = characterAnimatorCommands;
        _attackBehaviour = attackBehaviour;
        _transformEnemy = transformEnemy;
        _attackArea = attackArea;
        _playerProvider = playerProvider;
    }

    private RoutineScheduler Routines => _transformEnemy.SceneObject.Host.Routines;

    private int StayMilliseconds => EnemyAISettings.ToMilliseconds(_enemyAISettings.InAttackStayMinimumDuration);

    public override Task Start()
    {
        _stateSwitcher.SetState((int)EnemyAIState.Attacking);
        var visit = BeginVisit();
        // The countdown outlives the visit: with a delay of 3 s and a stay of 1 s, about 2 s are
        // left for the chase to hold through.
        _attackBehaviour.AttackTimer = _enemyAISettings.AttackDelay;
        _attackBehaviour.SetAttackState(true);
        _attackArea?.SetActive(true);
        Routines.RunDetached(CheckPlayerLiveConditionProcess(visit), "Attacking.CheckPlayerLiveConditionProcess");
        Routines.RunDetached(CheckingAttackDistanceProcess(visit), "Attacking.CheckingAttackDistanceProcess");
        return Task.CompletedTask;
    }

    public override Task Stop()
    {
        EndVisit();
        _attackArea?.SetActive(false);
        // Also closes a damage window still open and reports its hit or miss.
        _attackBehaviour.SetAttackState(false);
        return Task.CompletedTask;
    }

    public override void OnDie() => _ = _stateSwitcher.SwitchState<Die>();

    [AsyncMethodBuilder(typeof(PooledRoutineBuilder))]
    private async ValueTask CheckingAttackDistanceProcess(int visit)
    {
        while (MayAct(visit))
        {
            var player = _playerProvider.trPlayer!;
            // The countdown was just restarted, so with a delay of 1 s the first test already
            // fails and the visit lasts about one stay.
            var stay = EnemySight.Distance(_transformEnemy, player) <= _enemyAISettings.MovementRadius
                && EnemySight.InAttackSector(_enemyAISettings, _transformEnemy, player)
                && _attackBehaviour.AttackTimer <= 0f;
            if (!stay)
            {
                if (PlayerDead) return; // the live check handles the death
                // The test is not repeated after the wait: a player back in reach does not keep
                // the enemy here, and one who died meanwhile is left to the chase's own death
                // check.
                await Routines.Delay(StayMilliseconds);
                if (MayAct(visit)) await _stateSwitcher.SwitchState<Chasing>();
                return;
            }
            await Routines.NextFrame();
        }
    }

    [AsyncMethodBuilder(typeof(PooledRoutineBuilder))]
    private async ValueTask CheckPlayerLiveConditionProcess(int visit)
    {
        while (MayAct(visit))
        {
            if (PlayerDead)
            {
                await Routines.Delay(StayMilliseconds);
                if (MayAct(visit)) await _stateSwitcher.SwitchState<Idle>();
                return;
            }
            await Routines.NextFrame();
        }
    }

    /// <summary>
    /// A missing player counts as dead, which sends the enemy to idle.
    /// </summary>
    private bool PlayerDead => _playerProvider.Player?.Health.IsDead ?? true;
}
