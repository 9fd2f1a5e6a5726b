/*
 * Checks three small pieces of interface in one bare test host each: pop-ins that unfold on
 * activation, a button worked by a key, and a hand that follows the pointer. Each test builds its
 * objects by hand, feeds time or input through the host, and steps frames before it reads the
 * result. Input is set before a step because the components react to it within that frame.
 */
using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.Tweening;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Content.Rig;
using Stillstrike.Game.Hud;
using RenderCamera = Stillstrike.Engine.Rendering.Camera;

namespace Stillstrike.Game.Tests.Hud;

public class SmallUITests
{
    private readonly TestHost _test = new();

    [Fact]
    public void Pop_ins_unfold_in_0_8_s_the_result_one_even_at_time_scale_0()
    {
        var result = _test.Host.CreateObject("Result");
        // The object is inactive while it gets its component, so the unfolding starts at
        // SetActive(true) below, when the time scale is already 0.
        result.SetActive(false);
        result.AddComponent<UIShowInScale>();
        var settings = _test.Host.CreateObject("Settings");
        settings.SetActive(false);
        settings.AddComponent<SettingsPopupTwener>();
        _test.Host.Time.TimeScale = 0f;
        result.SetActive(true);
        settings.SetActive(true);
        Assert.Equal(new Vector3(1f, 0f, 1f), result.Transform.LocalScale);

        _test.StepSeconds(0.4);
        Assert.NotEqual(0f, result.Transform.LocalScale.Y);
        _test.StepSeconds(0.45);
        Assert.Equal(Vector3.One, result.Transform.LocalScale);
        // After 0.85 s of stepping the settings popup has not moved, because it runs on scaled
        // time, which stands still at scale 0.
        Assert.Equal(new Vector3(1f, 0f, 1f), settings.Transform.LocalScale);

        _test.Host.Time.TimeScale = 1f;
        // Slightly more than the 0.8 s of the tween, so that rounding to whole frames cannot leave
        // it just short of its end.
        _test.StepSeconds(0.85);
        Assert.Equal(Vector3.One, settings.Transform.LocalScale);
    }

    [Fact]
    public void The_key_clicks_and_flashes_once_per_press_and_a_second_press_restarts_from_the_images_own_colour()
    {
        var image = _test.Host.CreateObject("Button").AddComponent<UIImage>(i => i.Color = Color.White);
        var fake = image.SceneObject.AddComponent<FakeButton>(f =>
        {
            f._key = Key.Space;
            f._images = new UIGraphic[] { image };
        });
        var clicks = 0;
        fake.OnClick.AddListener(() => clicks++);
        _test.Step(10);
        Assert.False(TweenSystem.Of(_test.Host).IsTweening(image)); // no key, no flash

        _test.Input.SetKey(Key.Space, true);
        _test.Step();
        _test.Input.SetKey(Key.Space, false);
        _test.StepSeconds(0.2);
        Assert.Equal(1, clicks);
        Assert.Equal(0.5f, image.Color.R, 1); // at the press colour after one duration

        // This press comes while the image is at its darkest, about 0.5. Had the flash taken that
        // as its base colour, the image would not end at white below.
        _test.Input.SetKey(Key.Space, true);
        _test.Step();
        Assert.True(image.Color.R > 0.9f, $"a new press starts from white, not from {image.Color.R}");
        _test.Input.SetKey(Key.Space, false);
        _test.StepSeconds(0.45);
        Assert.Equal(2, clicks);
        Assert.Equal(Color.White, image.Color);
        Assert.False(TweenSystem.Of(_test.Host).IsTweening(image));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // as in the main scene: the hand gives its animator the tap when it wakes
    public void The_hand_follows_the_pointer_and_shows_only_while_pressed(bool controllerGiven)
    {
        _test.Host.CreateObject("Main Camera").AddComponent<RenderCamera>();
        var canvas = Canvas.Create(_test.Host);
        var handRect = UIRect.CreateChild(canvas.Rect, "Hand");
        var animator = handRect.SceneObject.AddComponent<Animator>(a => a.Controller = controllerGiven ? PointerHandAnimation.Controller : null);
        var picture = _test.Host.CreateObject("Picture", handRect.Transform);
        handRect.SceneObject.AddComponent<Hand>(h =>
        {
            h._showOnlyOnClicked = true;
            h._handImage = picture;
        });
        // The picture is hidden as soon as the component is added, before any frame has run.
        Assert.False(picture.ActiveSelf);

        _test.Input.PointerPosition = new Vector2(135f, 240f); // a quarter across, a quarter down of 540 × 960
        _test.Step();
        // Pointer y counts down from the top and anchors count up from the bottom: 135 / 540 =
        // 0.25 and 1 - 240 / 960 = 0.75.
        Assert.Equal(new Vector2(0.25f, 0.75f), handRect.AnchorMin);
        Assert.Equal(handRect.AnchorMin, handRect.AnchorMax);

        _test.Input.Press(new Vector2(270f, 480f));
        _test.Step();
        Assert.True(picture.ActiveSelf);
        Assert.Equal(PointerHandAnimation.TapState, animator.GetCurrentStateInfo().Name);
        // The pointer stays down without a new press, so the picture must depend on holding and
        // not just on the frame of the press.
        _test.Step(5);
        Assert.True(picture.ActiveSelf);
        _test.Input.Release();
        _test.Step();
        Assert.False(picture.ActiveSelf);
    }
}
