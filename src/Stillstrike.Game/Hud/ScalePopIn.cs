using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Tweening;

namespace Stillstrike.Game.Hud;

/// <summary>The pop-in the panel animations share: each time the panel opens, its height springs from flat past full and settles in 0.8 s.</summary>
public abstract class PanelPopIn : Component
{
    public const float Duration = 0.8f;

    /// <summary>Which time the unfolding runs on.</summary>
    private protected abstract TweenUpdate Clock { get; }

    /// <summary>Still unfolding: a panel a person would wait for before tapping it.</summary>
    public bool IsPoppingIn => IsActiveAndEnabled && Transform.LocalScale.Y != 1f;

    protected override void OnEnable()
    {
        Transform.KillTweens();
        Transform.LocalScale = new Vector3(1f, 0f, 1f);
        TweenSystem.Of(Host).ScaleAxis(Transform, 1, 1f, Duration).SetEase(Ease.OutElastic).SetUpdate(Clock);
    }
}

/// <summary>Unfolds the settings panel vertically with an overshoot each time it opens, on game time.</summary>
public sealed class SettingsPopupTwener : PanelPopIn
{
    private protected override TweenUpdate Clock => TweenUpdate.Scaled;
}

/// <summary>The same unfolding on real time, so a result panel opens even while the game is paused or slowed.</summary>
public sealed class UIShowInScale : PanelPopIn
{
    private protected override TweenUpdate Clock => TweenUpdate.Unscaled;
}
