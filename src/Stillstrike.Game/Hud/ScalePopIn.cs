using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Tweening;

namespace Stillstrike.Game.Hud;

/// <summary>The pop-in both panel animations share: from flat, the height springs open past full and settles in 0.8 s.</summary>
internal static class ScalePopIn
{
    public const float Duration = 0.8f;

    public static void Play(Transform transform, TweenUpdate update)
    {
        transform.KillTweens();
        transform.LocalScale = new Vector3(1f, 0f, 1f);
        TweenSystem.Of(transform.SceneObject.Host).ScaleAxis(transform, 1, 1f, Duration).SetEase(Ease.OutElastic).SetUpdate(update);
    }
}

/// <summary>Unfolds the settings panel vertically with an overshoot each time it opens, on game time.</summary>
public sealed class SettingsPopupTwener : Component
{
    protected override void OnEnable() => ScalePopIn.Play(Transform, TweenUpdate.Scaled);
}

/// <summary>The same unfolding on real time, so a result panel opens even while the game is paused or slowed.</summary>
public sealed class UIShowInScale : Component
{
    protected override void OnEnable() => ScalePopIn.Play(Transform, TweenUpdate.Unscaled);
}
