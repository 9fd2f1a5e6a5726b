using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Content;
using Stillstrike.Game.Content.Rig;
using RenderCamera = Stillstrike.Engine.Rendering.Camera;

namespace Stillstrike.Game.Hud;

/// <summary>
/// A hand that follows the pointer and taps when it is pressed; its picture shows while the pointer is held
/// (and, unless <see cref="_showOnlyOnClicked"/>, before the first press). An animator beside it without a controller
/// gets the tap (<see cref="PointerHandAnimation"/>) when the hand first wakes: the main scene's hand waits hidden
/// until the first lesson, and building the first animation controller of a run is a noticeable part of the start.
/// </summary>
public sealed class Hand : Component
{
    public const string OnTap = "OnTap";

    [Editable] public bool _showOnlyOnClicked;
    public SceneObject? _handImage;
    private Animator? _animator;
    private UIRect? _rect;
    private RenderCamera? _camera;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (_animator is { Controller: null }) _animator.Controller = PointerHandAnimation.Controller;
        _rect = UIRect.Of(SceneObject);
        _camera = RenderCamera.Main(Host);
        if (_showOnlyOnClicked) _handImage?.SetActive(false);
    }

    protected override void Update()
    {
        var input = Host.Input;
        if (!_camera.Exists()) _camera = RenderCamera.Main(Host);
        if (_camera is not null) _rect!.SetAnchor(_camera.ScreenToViewportPoint(input.PointerPosition));
        if (input.PrimaryButtonDown)
        {
            _animator?.SetTrigger(OnTap);
            _handImage?.SetActive(true);
        }
        else if (input.PrimaryButtonUp)
        {
            _handImage?.SetActive(false);
        }
    }
}
