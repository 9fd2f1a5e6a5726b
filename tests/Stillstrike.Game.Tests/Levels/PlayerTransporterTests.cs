/*
 * Checks the transition that fades to black, moves the player to a start point and fades back. The
 * constructor builds the hidden panel, its text, the player and the start point, and records each
 * event with its time in _moments. Run starts the transition and steps until its task ends, but
 * does not rethrow, so a test can inspect a failed task. Handlers added by a test run after those
 * of the constructor.
 */
using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Levels;

namespace Stillstrike.Game.Tests.Levels;

public class PlayerTransporterTests
{
    private readonly TestHost _test = new();
    private readonly PlayerTransporter _transporter;
    private readonly UIRawImage _fade;
    private readonly SceneObject _text;
    private readonly Game.Players.Player _player;
    private readonly SectorStartPoint _start;
    private readonly List<(string Moment, double At)> _moments = new();
    private double _calledAt;

    public PlayerTransporterTests()
    {
        var fadeObject = _test.Host.CreateObject("Fade");
        _fade = fadeObject.AddComponent<UIRawImage>(i => i.Color = new Color(0, 0, 0, 0));
        // The panel starts inactive and transparent, the same state that the tests expect after a
        // transition.
        fadeObject.SetActive(false);
        _text = _test.Host.CreateObject("Fade Text");
        _text.SetActive(false);
        _transporter = _test.Host.CreateObject("Transporter").AddComponent<PlayerTransporter>(t =>
        {
            t._fadeImage = _fade;
            t._fadeText = _text;
        });
        var playerObject = _test.Host.CreateObject("Player");
        playerObject.AddComponent<Health>();
        _player = playerObject.AddComponent<Game.Players.Player>();
        _start = _test.Host.CreateObject("Start").AddComponent<SectorStartPoint>();
        _start.Transform.Position = new Vector3(4, 0, 20);
        _transporter.OnTransitionBegin += () => _moments.Add(("begin", Elapsed));
        _transporter.OnTransitionFadeIn += () =>
        {
            _moments.Add(("black", Elapsed));
            // A failed assertion here throws into the transition and surfaces as a failed task.
            Assert.Equal(new Color(0, 0, 0, 1), _fade.Color);
            Assert.True(_text.ActiveSelf);
        };
        _transporter.OnTransitionEnd += () => _moments.Add(("end", Elapsed));
    }

    private double Elapsed => _test.Clock.NowSeconds - _calledAt;

    private Task Run()
    {
        // One step runs before the clock is read, so the setup of the new objects is not timed.
        _test.Step();
        _calledAt = _test.Clock.NowSeconds;
        var task = _transporter.StartTransition(_player, _start);
        _test.StepUntil(() => task.IsCompleted, 1000);
        return task;
    }

    /// <summary>
    /// Before black there is a fade of 0.5 s game time and a wait of 0.2 s real time; after it, 0.5
    /// s of each. At time scale 0.5 black comes at 0.5 / 0.5 + 0.2 = 1.2 and the end at 1.2 + 1.0 +
    /// 0.5 = 2.7.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.7, 1.7)]
    [InlineData(0.5f, 1.2, 2.7)]
    [InlineData(2f, 0.45, 1.2)]
    public void Fades_follow_game_time_and_the_waits_real_time(float timeScale, double black, double end)
    {
        _test.Host.Time.TimeScale = timeScale;
        var task = Run();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(new[] { "begin", "black", "end" }, _moments.Select(m => m.Moment));
        // The begin event fires inside the call itself, before the clock moves, so its time is
        // exactly zero.
        Assert.Equal(0, _moments[0].At);
        var frame = _test.FrameSeconds;
        // A tween moves in the frame it is made, so each fade may end a frame early.
        Assert.InRange(_moments[1].At, black - 1.5 * frame, black + 2 * frame);
        // Two fades lie before the end, so the lower bound allows one frame more than for black.
        Assert.InRange(_moments[2].At, end - 2.5 * frame, end + 2 * frame);
    }

    [Fact]
    public void The_player_moves_at_the_black_moment_and_the_panel_ends_hidden_and_clear()
    {
        // Stays null if the event never fires, which fails the comparison below. The listeners
        // still see the old position, because the move follows them.
        Vector3? atBlack = null;
        _transporter.OnTransitionFadeIn += () => atBlack = _player.Transform.Position;
        _transporter.OnTransitionFadeIn += () => Assert.Equal(Vector3.Zero, _player.Transform.Position);
        Run();

        Assert.Equal(Vector3.Zero, atBlack);
        Assert.Equal(_start.Transform.Position, _player.Transform.Position);
        Assert.False(_fade.SceneObject.ActiveSelf);
        Assert.False(_text.ActiveSelf);
        Assert.Equal(new Color(0, 0, 0, 0), _fade.Color);
    }

    [Fact]
    public void A_black_moment_listener_that_throws_still_clears_the_screen_and_then_fails_the_transition()
    {
        _transporter.OnTransitionFadeIn += () => throw new InvalidOperationException("no sector");
        var task = Run();

        // The task wraps the failure in an AggregateException, so the listener's own exception is
        // the inner one.
        Assert.Equal("no sector", Assert.IsType<InvalidOperationException>(task.Exception!.InnerException).Message);
        Assert.False(_fade.SceneObject.ActiveSelf);
        Assert.False(_text.ActiveSelf);
        Assert.Equal(new Color(0, 0, 0, 0), _fade.Color);
        // The black moment is recorded because that handler was added first; the end event is not
        // raised after a failure.
        Assert.Equal(new[] { "begin", "black" }, _moments.Select(m => m.Moment));
    }
}
