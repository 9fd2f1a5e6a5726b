using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Tweening;

/// <summary>What a tween drives; decides how start values are read and progress is written.</summary>
internal enum TweenKind
{
    Move,
    MoveAxis,
    Scale,
    ScaleAxis,
    LookAt,
    Float,
    Int,
    Color,
    Vector3,
}

/// <summary>
/// The pooled state of one tween. Handles (<see cref="Tween"/>) refer to it together with
/// <see cref="Version"/>, which moves on whenever the tween ends, so a handle to a finished tween can
/// neither read nor steer the tween that reuses this object.
/// </summary>
internal sealed class TweenCore
{
    // Times within this much of a boundary count as on it, so summed float frame times never cost a frame.
    private const double Tolerance = 1e-6;

    internal TweenCore(TweenSystem system) => System = system;

    internal TweenSystem System { get; }

    internal int Version;

    /// <summary>Ended (completed or killed) and waiting to go back to the pool.</summary>
    internal bool Dead;

    /// <summary>In the system's list for <see cref="ListedIn"/>; false while still among the newly added.</summary>
    internal bool Listed;

    internal TweenUpdate ListedIn;

    internal TweenKind Kind;
    internal object? Target;
    internal Transform? Transform;
    internal Delegate? Getter;
    internal Delegate? Setter;
    internal int Axis;

    internal Vector4 From;
    internal Vector4 To;
    internal double FromScalar;
    internal double ToScalar;
    internal Quaternion FromRotation;
    internal Quaternion ToRotation;
    internal Vector3 LookPoint;
    internal bool YawOnly;
    internal float YawDelta;

    internal float Duration;
    internal float Delay;
    internal Ease Ease;
    internal int Loops;
    internal LoopType LoopType;
    internal TweenUpdate Update;
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;

    internal bool Started;
    internal double DelayElapsed;
    internal double Elapsed;

    /// <summary>Continuations of routines awaiting this tween; the list is kept across reuses.</summary>
    internal readonly List<Action> Waiters = new(1);

    internal void Init(TweenKind kind, object? target, float duration)
    {
        Kind = kind;
        Target = target;
        Duration = duration;
        Delay = 0f;
        Ease = Easing.DefaultEase;
        Loops = 1;
        LoopType = LoopType.Restart;
        Update = TweenUpdate.Scaled;
        Started = false;
        DelayElapsed = 0;
        Elapsed = 0;
        Dead = false;
        Listed = false;
    }

    /// <summary>Drops every reference so a pooled tween keeps nothing alive.</summary>
    internal void Clear()
    {
        Target = null;
        Transform = null;
        Getter = null;
        Setter = null;
        UpdateCallback = null;
        CompleteCallback = null;
        Waiters.Clear();
    }

    /// <summary>False once the object the tween works on has been destroyed.</summary>
    internal bool TargetPresent() => Target switch
    {
        Transform t => t.Exists(),
        Component c => c.Exists(),
        SceneObject o => o.Exists(),
        _ => true,
    };

    /// <summary>Advances by <paramref name="dt"/> seconds of the tween's own time; true when it has just finished.</summary>
    internal bool Advance(double dt)
    {
        if (!Started)
        {
            DelayElapsed += dt;
            if (DelayElapsed + Tolerance < Delay) return false;
            dt = DelayElapsed - Delay;
            if (dt < Tolerance) dt = 0;
            Begin();
        }

        Elapsed += dt;
        if (Duration <= 0f || (Loops > 0 && Elapsed + Tolerance >= (double)Duration * Loops))
        {
            WriteFinal();
            return true;
        }

        var loop = Math.Floor(Elapsed / Duration);
        var progress = (float)((Elapsed - loop * Duration) / Duration);
        if (LoopType == LoopType.Yoyo && ((long)loop & 1) == 1) progress = 1f - progress;
        Write(Easing.Evaluate(Ease, progress));
        UpdateCallback?.Invoke();
        return false;
    }

    /// <summary>Jumps to where the last loop ends (the start for an even number of back-and-forth loops).</summary>
    internal void WriteFinal()
    {
        if (!Started) Begin();
        var backAtStart = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
        Write(backAtStart ? 0f : 1f);
        UpdateCallback?.Invoke();
    }

    /// <summary>Back to the start value, the delay to be waited again.</summary>
    internal void Rewind()
    {
        if (Started)
        {
            Write(0f);
            UpdateCallback?.Invoke();
        }
        Started = false;
        DelayElapsed = 0;
        Elapsed = 0;
    }

    /// <summary>The delay is over: read where the value starts from.</summary>
    private void Begin()
    {
        Started = true;
        switch (Kind)
        {
            case TweenKind.Move:
                From = new Vector4(Transform!.Position, 0f);
                break;
            case TweenKind.MoveAxis:
                FromScalar = Component(Transform!.Position, Axis);
                break;
            case TweenKind.Scale:
                From = new Vector4(Transform!.LocalScale, 0f);
                break;
            case TweenKind.ScaleAxis:
                FromScalar = Component(Transform!.LocalScale, Axis);
                break;
            case TweenKind.LookAt:
                BeginLookAt();
                break;
            case TweenKind.Float:
                FromScalar = ((Func<float>)Getter!)();
                break;
            case TweenKind.Int:
                FromScalar = ((Func<int>)Getter!)();
                break;
            case TweenKind.Color:
            {
                var c = ((Func<Color>)Getter!)();
                From = new Vector4(c.R, c.G, c.B, c.A);
                break;
            }
            case TweenKind.Vector3:
                From = new Vector4(((Func<Vector3>)Getter!)(), 0f);
                break;
        }
    }

    private void BeginLookAt()
    {
        var t = Transform!;
        FromRotation = t.Rotation;
        var direction = LookPoint - t.Position;
        if (YawOnly)
        {
            // Turn about the world's vertical axis only: from the current heading to the point's heading.
            var forward = t.Forward;
            var flatForward = new Vector2(forward.X, forward.Z);
            var flatDirection = new Vector2(direction.X, direction.Z);
            YawDelta = flatForward.LengthSquared() < 1e-10f || flatDirection.LengthSquared() < 1e-10f
                ? 0f
                : MathUtil.DeltaAngle(MathF.Atan2(flatForward.X, flatForward.Y) * MathUtil.Rad2Deg,
                    MathF.Atan2(flatDirection.X, flatDirection.Y) * MathUtil.Rad2Deg);
            ToRotation = MathUtil.Yaw(YawDelta) * FromRotation;
        }
        else
        {
            ToRotation = direction.LengthSquared() < 1e-12f ? FromRotation : MathUtil.LookRotation(direction, Vector3.UnitY);
        }
    }

    /// <summary>Writes the value at eased share <paramref name="e"/> of the way (exactly the ends at 0 and 1).</summary>
    private void Write(float e)
    {
        switch (Kind)
        {
            case TweenKind.Move:
                Transform!.Position = AsVector3(Lerp(From, To, e));
                break;
            case TweenKind.MoveAxis:
                Transform!.Position = WithComponent(Transform.Position, Axis, (float)Lerp(FromScalar, ToScalar, e));
                break;
            case TweenKind.Scale:
                Transform!.LocalScale = AsVector3(Lerp(From, To, e));
                break;
            case TweenKind.ScaleAxis:
                Transform!.LocalScale = WithComponent(Transform.LocalScale, Axis, (float)Lerp(FromScalar, ToScalar, e));
                break;
            case TweenKind.LookAt:
                Transform!.Rotation = e >= 1f ? ToRotation
                    : e <= 0f ? FromRotation
                    : YawOnly ? MathUtil.Yaw(YawDelta * e) * FromRotation
                    : Quaternion.Slerp(FromRotation, ToRotation, e);
                break;
            case TweenKind.Float:
                ((Action<float>)Setter!)((float)Lerp(FromScalar, ToScalar, e));
                break;
            case TweenKind.Int:
                ((Action<int>)Setter!)((int)Math.Round(Lerp(FromScalar, ToScalar, e), MidpointRounding.ToEven));
                break;
            case TweenKind.Color:
            {
                var v = Lerp(From, To, e);
                ((Action<Color>)Setter!)(new Color(v.X, v.Y, v.Z, v.W));
                break;
            }
            case TweenKind.Vector3:
                ((Action<Vector3>)Setter!)(AsVector3(Lerp(From, To, e)));
                break;
        }
    }

    // Weighted sums rather than a + (b - a) t, so 0 and 1 land exactly on the two ends.
    private static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a * (1f - t) + b * t;

    private static double Lerp(double a, double b, float t) => a * (1.0 - t) + b * t;

    private static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}
