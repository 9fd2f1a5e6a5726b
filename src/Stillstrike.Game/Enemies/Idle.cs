/*
 * Runs an enemy's idle time as two detached routines, one wandering and one polling the player's
 * distance. Start reports the state, opens a visit and hands its number to both; each loop goes on
 * only while MayAct accepts that number. Stop ends the visit and kills the tweens without waiting
 * for the routines, which return at their next check.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Routines;
using Stillstrike.Engine.Tweening;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Flow;
using Stillstrike.Game.Players;

namespace Stillstrike.Game.Enemies;

/// <summary>
/// The enemy wanders around its start place (turn to a random point on a circle, walk there, pause) and
/// watches the distance to the player every frame; the living player nearer than the view radius starts the chase.
/// </summary>
public sealed class Idle : EnemyAIBaseState
{
    private readonly EnemyAISettings _enemyAISettings;
    private readonly Health _health;
    private readonly CharacterAnimatorCommands _characterAnimatorCommands;
    private readonly PlayerProvider _playerProvider;
    private readonly Vector3 _startPosition;
    private readonly Transform _transformEnemy;

    public Idle(IStateSwitcher<BaseState> stateSwitcher, EnemyAISettings enemyAISettings, Health health,
        CharacterAnimatorCommands characterAnimatorCommands, PlayerProvider player, Vector3 startPosition, Transform transformEnemy)
        : base(stateSwitcher)
    {
        _enemyAISettings = enemyAISettings;
        _health = health;
        _characterAnimatorCommands = characterAnimatorCommands;
        _playerProvider = player;
        _startPosition = startPosition;
        _transformEnemy = transformEnemy;
    }

    public override Task Start()
    {
        _stateSwitcher.SetState((int)EnemyAIState.Idle);
        var visit = BeginVisit();
        var routines = _transformEnemy.SceneObject.Host.Routines;
        // Run detached because both loops last as long as the visit; awaiting them here would keep
        // Start from completing.
        routines.RunDetached(MovingAroundStartPlaceProcess(visit), "Idle.MovingAroundStartPlaceProcess");
        routines.RunDetached(CheckingPlayerInRadiusProcess(visit), "Idle.CheckingPlayerInRadiusProcess");
        return Task.CompletedTask;
    }

    public override Task Stop()
    {
        // The visit ends before the tweens are killed, so a walk routine that resumes afterwards
        // fails its MayAct check instead of starting a new tween.
        EndVisit();
        _transformEnemy.KillTweens();
        return Task.CompletedTask;
    }

    public override void OnDie() => _ = _stateSwitcher.SwitchState<Die>();

    [AsyncMethodBuilder(typeof(PooledRoutineBuilder))]
    private async ValueTask CheckingPlayerInRadiusProcess(int visit)
    {
        var routines = _transformEnemy.SceneObject.Host.Routines;
        while (MayAct(visit))
        {
            // Transform and health are read afresh each frame. The health pattern rejects null and
            // dead alike, and the distance test is strict: with a view radius of 8, a player at
            // exactly 8 is ignored and one at 7.9 is chased. Height counts in the distance.
            var player = _playerProvider.trPlayer;
            var health = _playerProvider.Player?.Health;
            if (player.Exists() && health is { IsDead: false }
                && Vector3.Distance(player.Position, _transformEnemy.Position) < _enemyAISettings.EnemyViewRadius)
            {
                await _stateSwitcher.SwitchState<Chasing>();
            }
            // Without this wait the loop would spin inside one frame whenever the player is out of
            // range.
            await routines.NextFrame();
        }
    }

    [AsyncMethodBuilder(typeof(PooledRoutineBuilder))]
    private async ValueTask MovingAroundStartPlaceProcess(int visit)
    {
        var host = _transformEnemy.SceneObject.Host;
        while (MayAct(visit))
        {
            // A direction by angle: uniform, and never the empty point a disc sample can give.
            var a = host.Random.Range(0f, MathF.Tau);
            var radius = _enemyAISettings.EnemyIdleMoveRadius;
            // The circle is centred on the start position, not the current one, so repeated walks
            // can't drift away. Angle 0 gives a point radius along +z, a quarter turn one along
            // +x; the height stays that of the start.
            var point = new Vector3(_startPosition.X + MathF.Sin(a) * radius, _startPosition.Y, _startPosition.Z + MathF.Cos(a) * radius);

            await _transformEnemy.TweenLookAt(point, _enemyAISettings.lookAtIdleRotationDuration).AwaitCompletion();
            // Stop may have run during the turn. Without this check a walk tween would start after
            // Stop had killed the others, and move the enemy during its next state.
            if (!MayAct(visit)) return;

            // Dividing distance by speed keeps the pace constant: 6 units at speed 2 take 3
            // seconds, 3 units take 1.5.
            var duration = Vector3.Distance(_transformEnemy.Position, point) / _enemyAISettings.moveToIdleRandomPositionSpeed;
            var walk = _transformEnemy.TweenMove(point, duration);
            _characterAnimatorCommands.StartMove();
            await walk.AwaitCompletion();
            // Checked again because Idle below would otherwise overwrite the animation flags the
            // next state has set.
            if (!MayAct(visit)) return;

            _characterAnimatorCommands.Idle();
            await host.Routines.Delay(EnemyAISettings.ToMilliseconds(_enemyAISettings.delayBetweenIdleMoves));
        }
    }
}
