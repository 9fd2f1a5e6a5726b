using Stillstrike.Engine.Animation;

namespace Stillstrike.Game.Content.Rig;

/// <summary>
/// The pointer hand's tap: on the trigger "OnTap" its own object presses in (shrinks and tips forward), springs
/// slightly past its size and settles, in 0.3 s; a new tap restarts it. Give its animator
/// <see cref="AnimatorUpdateMode.UnscaledTime"/> so it also taps while the game is paused.
/// </summary>
public static class PointerHandAnimation
{
    public const string OnTap = "OnTap";
    public const string RestState = "Rest";
    public const string TapState = "Tap";

    private static readonly Lazy<AnimationClip> TapClip = new(() =>
    {
        var clip = new AnimationClip("Tap", 0.3f);
        // "" is the animator's own object: the hand picture itself.
        clip.Bone("")
            .Scale(0f, 1f, KeyEase.Linear).Scale(0.3f, 0.8f, KeyEase.Out).Scale(0.7f, 1.06f, KeyEase.Smooth).Scale(1f, 1f, KeyEase.Smooth)
            .Rotate(0f, 0, 0, 0, KeyEase.Linear).Rotate(0.3f, 0, 0, 12, KeyEase.Out).Rotate(1f, 0, 0, 0, KeyEase.Smooth);
        return clip;
    });

    private static readonly Lazy<AnimationController> HandController = new(() =>
    {
        var c = new AnimationController("PointerHand").AddTrigger(OnTap);
        var rest = c.AddState(RestState, null);
        var tap = c.AddState(TapState, TapClip.Value, loop: false);
        c.AddAnyStateTransition(tap).If(OnTap).AllowTransitionToSelf();
        tap.AddTransition(rest).WithExitTime(1f);
        return c;
    });

    public static AnimationClip Tap => TapClip.Value;

    public static AnimationController Controller => HandController.Value;
}
