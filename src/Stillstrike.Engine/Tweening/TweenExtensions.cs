using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Tweening;

/// <summary>Tweens of a transform, on its own host. The transform is the tweens' target.</summary>
public static class TweenExtensions
{
    /// <summary>Moves the world position to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween TweenMove(this Transform transform, Vector3 end, float duration) =>
        Tweens(transform).Move(transform, end, duration);

    /// <summary>Moves the world x to <paramref name="end"/>; y and z stay free for other tweens.</summary>
    public static Tween TweenMoveX(this Transform transform, float end, float duration) =>
        Tweens(transform).MoveAxis(transform, 0, end, duration);

    /// <summary>Moves the world y to <paramref name="end"/>; x and z stay free for other tweens.</summary>
    public static Tween TweenMoveY(this Transform transform, float end, float duration) =>
        Tweens(transform).MoveAxis(transform, 1, end, duration);

    /// <summary>Moves the world z to <paramref name="end"/>; x and y stay free for other tweens.</summary>
    public static Tween TweenMoveZ(this Transform transform, float end, float duration) =>
        Tweens(transform).MoveAxis(transform, 2, end, duration);

    /// <summary>Turns to look at <paramref name="point"/>; with <paramref name="yAxisOnly"/> only about the vertical axis.</summary>
    public static Tween TweenLookAt(this Transform transform, Vector3 point, float duration, bool yAxisOnly = false) =>
        Tweens(transform).LookAt(transform, point, duration, yAxisOnly);

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        Tweens(transform).Scale(transform, end, duration);

    public static Tween TweenScaleX(this Transform transform, float end, float duration) =>
        Tweens(transform).ScaleAxis(transform, 0, end, duration);

    public static Tween TweenScaleY(this Transform transform, float end, float duration) =>
        Tweens(transform).ScaleAxis(transform, 1, end, duration);

    public static Tween TweenScaleZ(this Transform transform, float end, float duration) =>
        Tweens(transform).ScaleAxis(transform, 2, end, duration);

    /// <summary>Kills every tween of this transform; without <paramref name="complete"/> it stays where it is.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) => Tweens(transform).KillAll(transform, complete);

    private static TweenSystem Tweens(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return TweenSystem.Of(transform.SceneObject.Host);
    }
}
