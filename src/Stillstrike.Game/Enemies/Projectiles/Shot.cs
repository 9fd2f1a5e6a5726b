using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Routines;
using Stillstrike.Engine.Tweening;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Enemies.Projectiles;

/// <summary>
/// A telegraphed shot: a line from the attacker's muzzle sweeps after its facing while it aims, turns to the
/// firing colour, and after the delay a bullet flies along the attacker's forward direction.
/// </summary>
public sealed class Shot : Projectile
{
    /// <summary>Metres per second the far end of the aim line may move while it follows the facing.</summary>
    public const float LineSweepSpeed = 150f;

    /// <summary>Seconds the shot object outlives its firing.</summary>
    public const float LifeAfterFiring = 0.5f;

    /// <summary>Raised when the bullet leaves the muzzle (for sounds and effects).</summary>
    public event Action<Shot>? Fired;

    [Editable] public float _aimingTime;
    [Editable] public float _bulletSpeed;
    [Editable] public float _shotDistance = 20f;
    [Editable] public float _heigt;
    [Editable] public Color _aiming = Color.White;
    [Editable] public Color _shoting = Color.Red;
    private LineRenderer? _line;

    public LineRenderer? Line => _line;

    protected override void Awake()
    {
        _line = GetComponentInChildren<LineRenderer>(true);
        // Made with the copy, so that its first aim in play allocates nothing either.
        _aimingSteps = new AimingSteps(this);
        _aimingRoutine = MakeRoutine();
    }

    /// <summary>Aiming has ended: the line shows the firing colour until the shot is gone.</summary>
    public bool Armed { get; private set; }

    protected override void OnEnable()
    {
        base.OnEnable();
        ActiveProjectiles.Of(Host).Add(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ActiveProjectiles.Of(Host).Remove(this);
    }

    private AimingSteps _aimingSteps = null!;
    private TimedRoutine _aimingRoutine = null!;

    protected override void Launch()
    {
        Armed = false;
        ActiveProjectiles.Of(Host).OnShotAimed(this);
        // The same routine and steps each time the copy is used again: a shot per attack allocates nothing.
        _aimingRoutine.Stop();
        _aimingRoutine = StartRoutine(_aimingSteps.Begin(), _aimingRoutine);
    }

    private Vector3 Muzzle => _from!.Position + new Vector3(0f, _heigt, 0f);

    /// <summary>
    /// The aim, a frame at a time: the line sweeps after the attacker's facing for the aiming time, then turns to the
    /// firing colour and the shot goes off after its delay. A routine body made once per copy and begun again.
    /// </summary>
    private sealed class AimingSteps(Shot shot) : RoutineSteps
    {
        private float _timer;

        protected override bool Step(bool first)
        {
            var line = shot._line ?? throw new InvalidOperationException($"Shot \"{shot.Name}\" has no line renderer below it.");
            var time = shot.Time;
            if (first)
            {
                _timer = shot._aimingTime;
                line.PositionCount = 2;
                line.SetPosition(0, shot.Muzzle);
                line.SetPosition(1, shot.Muzzle + shot._from!.Forward * shot._shotDistance);
            }
            if (_timer > 0f)
            {
                var muzzle = shot.Muzzle;
                line.SetPosition(0, muzzle);
                var aim = muzzle + shot._from!.Forward * shot._shotDistance;
                line.SetPosition(1, MoveTowards(line.GetPosition(1), aim, LineSweepSpeed * time.DeltaTime));
                line.StartColor = shot._aiming;
                line.EndColor = shot._aiming;
                _timer -= time.DeltaTime;
                return true;
            }
            line.StartColor = shot._shoting;
            line.EndColor = shot._shoting;
            shot.Armed = true;
            shot.Schedule(shot.GoOff, shot._delay);
            return false;
        }
    }

    protected override void Damage()
    {
        _damageFVX?.Play();
        var start = Muzzle;
        var end = start + _from!.Forward * _shotDistance;
        var duration = Vector3.Distance(start, end) / _bulletSpeed;
        if (_projectileTemplate is not null)
        {
            var bullet = ProjectilePool.Of(Host).Spawn(_projectileTemplate, start, _from.Rotation);
            // A kinematic body moved on the physics step keeps its triggers in step with the flight.
            var tween = bullet.Transform.TweenMove(end, duration).SetEase(Ease.Linear);
            if (bullet.GetComponent<PhysicsBody>() is not null) tween.SetUpdate(TweenUpdate.Physics);
            PooledObject.Release(bullet, duration);
        }
        Fired?.Invoke(this);
        ActiveProjectiles.Of(Host).OnShotFired(this);
        PooledObject.Release(SceneObject, LifeAfterFiring);
    }

    protected override void OnDrawOverlay()
    {
        var debug = DebugDraw.Of(Host);
        debug.AddLine(Transform.Position + Transform.Up * _heigt, Transform.Position + Transform.Up * _heigt + Transform.Forward * _shotDistance, Color.Red);
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        var length = d.Length();
        return length <= maxDelta || length == 0f ? target : current + d / length * maxDelta;
    }

    public override void Validate()
    {
        base.Validate();
        if (!float.IsFinite(_bulletSpeed) || _bulletSpeed <= 0f) throw Invalid(nameof(_bulletSpeed), _bulletSpeed, "above 0 metres per second");
        if (!float.IsFinite(_shotDistance) || _shotDistance <= 0f) throw Invalid(nameof(_shotDistance), _shotDistance, "above 0 metres");
        if (!float.IsFinite(_aimingTime)) throw Invalid(nameof(_aimingTime), _aimingTime, "a finite number of seconds");
    }
}
