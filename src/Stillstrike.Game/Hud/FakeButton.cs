using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Tweening;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Hud;

/// <summary>
/// A keyboard stand-in for pressing a button: when <see cref="_key"/> goes down, <see cref="OnClick"/> runs and the
/// images flash to the press colour and back; a second press during a flash starts it again from their own colours.
/// </summary>
public sealed class FakeButton : Component
{
    [Editable] public Key _key = Key.Enter;
    [Editable] public Color _pressColor = new(0.5f, 0.5f, 0.5f, 1f);
    [Editable] public float _duration = 0.2f;
    public UIGraphic[] _images = Array.Empty<UIGraphic>();
    public UIEvent OnClick { get; } = new();

    protected override void Update()
    {
        // Only a press flashes; idle frames leave the images alone.
        if (!Host.Input.WasKeyPressed(_key)) return;
        OnClick.Invoke();
        var tweens = TweenSystem.Of(Host);
        foreach (var image in _images)
        {
            // Back to its own colour, then stopped, so an earlier flash does not fight the new one.
            tweens.RewindAll(image);
            tweens.KillAll(image);
            image.TweenColor(_pressColor, _duration).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        }
    }
}
