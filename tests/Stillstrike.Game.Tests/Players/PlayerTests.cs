/*
 * Covers how the player is moved, how it is spawned for a level and which camera follows it. The
 * movement tests steer a real joystick and read velocity and facing from a physics body after a
 * few steps. The provider tests build a small catalogue of character templates and spawn from it
 * by saved level, and the camera tests check that projection, active camera, follow target and
 * damping agree. Each test case gets its own TestHost, since xUnit creates the class anew for it.
 */
using System.Numerics;
using Stillstrike.Engine.CameraRig;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Testing;
using Stillstrike.Engine.UI;
using Stillstrike.Game.Cameras;
using Stillstrike.Game.Combat;
using Stillstrike.Game.Content.Templates;
using Stillstrike.Game.Levels;
using Stillstrike.Game.Players;
using Stillstrike.Game.Save;

namespace Stillstrike.Game.Tests.Players;

public class PlayerMovementTests
{
    /// <summary>The real joystick, steered the way a program does it.</summary>
    private sealed class Stick
    {
        /// <summary>
        /// The joystick needs a canvas to live on, so the canvas is created first.
        /// </summary>
        public Stick(GameHost host)
        {
            var canvas = Canvas.Create(host);
            Joystick = Joystick.Create(canvas.Rect);
        }

        public Joystick Joystick { get; }

        /// <summary>
        /// Sets the push directly, without pointer input; the movement sees it on a later step.
        /// </summary>
        public Vector2 Direction
        {
            set => Joystick.ExternalDirection = value;
        }
    }

    private readonly TestHost _test = new();
    private readonly Stick _stick;
    private readonly PhysicsBody _body;
    private readonly PlayerMovement _movement;
    private readonly List<string> _events = new();

    /// <summary>
    /// Wires the movement to the body by hand and gives it a speed of 4. The body already falls at
    /// 3 before any input, so the tests can tell whether movement leaves the vertical part alone.
    /// The event handlers go on after Setup, so the list covers only what the test itself causes.
    /// </summary>
    public PlayerMovementTests()
    {
        _stick = new Stick(_test.Host);
        var obj = _test.Host.CreateObject("Player");
        // Without gravity the vertical velocity stays what it was set to, so the test sees whether movement keeps it.
        _body = obj.AddComponent<PhysicsBody>(b =>
        {
            b.UseGravity = false;
            b.FreezeRotation = true;
        });
        obj.AddComponent<CapsuleCollider>();
        _movement = obj.AddComponent<PlayerMovement>(m =>
        {
            m._physicsBody = _body;
            m.Speed = 4f;
        });
        _body.Velocity = new Vector3(0f, -3f, 0f);
        _movement.Setup(_stick.Joystick);
        _movement.PlayerStartMove += () => _events.Add("start");
        _movement.PlayerStopMove += () => _events.Add("stop");
    }

    /// <summary>
    /// Stick x drives world x and stick y drives world z. Only the direction of the push counts,
    /// not its strength: a half push of 0.5 still gives the full 4, and a diagonal of (0.3, 0.3)
    /// gives 4 / √2 ≈ 2.828 on each axis.
    /// </summary>
    public static TheoryData<Vector2, Vector3, Vector3> Directions => new()
    {
        { new Vector2(0.5f, 0f), new Vector3(4f, -3f, 0f), Vector3.UnitX },
        { new Vector2(0f, -1f), new Vector3(0f, -3f, -4f), -Vector3.UnitZ },
        { new Vector2(0.3f, 0.3f), new Vector3(2.828427f, -3f, 2.828427f), Vector3.Normalize(new Vector3(1f, 0f, 1f)) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void The_joystick_sets_a_constant_ground_speed_and_the_facing(Vector2 direction, Vector3 velocity, Vector3 facing)
    {
        _stick.Direction = direction;
        // One step is not enough, as the stick is read after the physics step; three leave room
        // for the push to reach the body.
        _test.Step(3);
        Assert.Equal(velocity.X, _body.Velocity.X, 4);
        Assert.Equal(velocity.Y, _body.Velocity.Y, 4);
        Assert.Equal(velocity.Z, _body.Velocity.Z, 4);
        var forward = _movement.Transform.Forward;
        Assert.True(Vector3.Distance(facing, forward) < 1e-4f, $"facing {forward}");
    }

    [Fact]
    public void At_rest_the_player_stops_at_once_and_keeps_facing_where_it_went()
    {
        _stick.Direction = new Vector2(-1f, 0f);
        _test.Step(3);
        _stick.Direction = Vector2.Zero;
        _test.Step(3);
        // The ground speed drops to exactly zero with no slowing down, while the fall of 3 is
        // kept.
        Assert.Equal(new Vector3(0f, -3f, 0f), _body.Velocity);
        Assert.True(Vector3.Distance(-Vector3.UnitX, _movement.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void Start_and_stop_are_raised_once_per_push()
    {
        // Holding the stick for 20 steps must raise a single start, so the events mark changes and
        // don't repeat per step.
        _stick.Direction = new Vector2(0f, 1f);
        _test.Step(20);
        _stick.Direction = Vector2.Zero;
        _test.Step(20);
        _stick.Direction = new Vector2(1f, 0f);
        _test.Step(5);
        Assert.Equal(new[] { "start", "stop", "start" }, _events);
    }

    [Fact]
    public void A_disabled_movement_neither_drives_the_body_nor_turns()
    {
        // One step runs while the movement is still enabled, so it is switched off after it has
        // been in use. The body must then keep its falling velocity and the facing it began with,
        // +z.
        _test.Step();
        _movement.Enabled = false;
        _stick.Direction = new Vector2(1f, 0f);
        _test.Step(3);
        Assert.Equal(new Vector3(0f, -3f, 0f), _body.Velocity);
        Assert.Equal(Vector3.UnitZ, _movement.Transform.Forward);
        Assert.Empty(_events);
    }
}

/// <summary>Shares the static player handle with other spawning tests, so they run one at a time.</summary>
public class PlayerProviderTests
{
    private readonly TestHost _test = new();

    /// <summary>
    /// Makes a character with just enough parts to be spawned. Health goes on before Player, whose
    /// Health is expected to be set as soon as the copy exists.
    /// </summary>
    private static ObjectTemplate Character(string id) => new(id, id, root =>
    {
        root.AddComponent<Health>();
        var m = root.AddComponent<PlayerMovement>();
        root.AddComponent<Game.Players.Player>(p => p._movement = m);
    });

    /// <summary>
    /// Sets up three catalogue entries with the same scene index but different characters, so the
    /// choice can only come from the saved level. The save is returned as well, so a test can
    /// change it after the provider is built.
    /// </summary>
    private (PlayerProvider Provider, SaveData Save, ObjectTemplate[] Templates) Build(int level)
    {
        var templates = new[] { Character("p0"), Character("p1"), Character("p2") };
        var catalogue = new LevelsData();
        foreach (var t in templates) catalogue.LevelInfos.Add(new LevelInfo { levelSceneIndex = 1, player = t });
        var save = new SaveData(_test.Host.Storage, _test.Host.Log, new TemplateLibrary(templates), new SaveDataWrapper { Level = level, levelsData = catalogue });
        var provider = _test.Host.CreateObject("Main").AddComponent<PlayerProvider>(p => p._save = save);
        return (provider, save, templates);
    }

    /// <summary>
    /// Levels count from 1 and wrap round the three entries: level 3 is index 2, and level 5 gives
    /// (5 - 1) % 3 = 1, so "p1".
    /// </summary>
    [Theory]
    [InlineData(1, "p0")]
    [InlineData(3, "p2")]
    [InlineData(5, "p1")]
    public void The_template_comes_from_the_catalogue_entry_of_the_saved_level(int level, string expected)
    {
        var (provider, _, _) = Build(level);
        // A spawn works with neither a joystick nor sectors.
        var player = provider.SetupPlayer(new Vector3(1f, 0f, 4f), null, null);
        Assert.Equal(expected, player.SceneObject.TemplateId);
        Assert.Equal(new Vector3(1f, 0f, 4f), player.Transform.Position);
        Assert.Equal(Quaternion.Identity, player.Transform.Rotation);
        Assert.NotNull(player.Health); // found on creation, before Setup ran
    }

    [Fact]
    public void A_second_spawn_reuses_the_first_template_and_moves_every_handle_to_the_new_copy()
    {
        var (provider, save, _) = Build(1);
        var sectors = _test.Host.CreateObject("Sectors").AddComponent<LevelSectorsProvider>();
        var first = provider.SetupPlayer(Vector3.Zero, null, sectors);
        // Level 2 would pick "p1", but the provider keeps the template of its first spawn, so the
        // second copy is "p0" again.
        save.saveDataWrapper.Level = 2;
        var second = provider.SetupPlayer(new Vector3(0f, 0f, 20f), null, sectors);
        Assert.NotSame(first, second);
        Assert.Equal("p0", second.SceneObject.TemplateId);
        Assert.Same(second, provider.Player);
        Assert.Same(second.Transform, provider.trPlayer);
        // The static handle is keyed by host and must point at the newest copy, like the
        // provider's own two references.
        Assert.Same(second.Transform, Game.Players.Player.PlayerTransform[_test.Host]);
        Assert.Same(sectors, second.LevelSectorsProvider);
    }

    [Fact]
    public void An_empty_catalogue_is_a_clear_error()
    {
        var (provider, save, _) = Build(1);
        // The catalogue is emptied after the provider exists, so it must be looked up at the spawn
        // itself.
        save.saveDataWrapper.levelsData!.LevelInfos.Clear();
        var ex = Assert.Throws<InvalidOperationException>(() => provider.SetupPlayer(Vector3.Zero, null, null));
        Assert.Contains("catalogue is empty", ex.Message);
    }
}

public class CameraSelectorTests
{
    private readonly TestHost _test = new();
    private readonly CameraSelector _selector;
    private readonly VirtualCamera _perspective;
    private readonly VirtualCamera _orthographic;
    private readonly Engine.Rendering.Camera _camera;

    /// <summary>
    /// Both cameras start with a damping of 9, a value neither EnableDamping (2.5) nor
    /// DisableDamping (0) sets, so a camera that was skipped would show.
    /// </summary>
    public CameraSelectorTests()
    {
        _camera = _test.Host.CreateObject("Camera").AddComponent<Engine.Rendering.Camera>();
        _perspective = _test.Host.CreateObject("Perspective").AddComponent<VirtualCamera>(c => c.Damping = new Vector3(9f));
        _orthographic = _test.Host.CreateObject("Orthographic").AddComponent<VirtualCamera>(c => c.Damping = new Vector3(9f));
        _selector = _test.Host.CreateObject("Selector").AddComponent<CameraSelector>(s =>
        {
            s._camera = _camera;
            s._perspective = _perspective;
            s._orthographic = _orthographic;
            s.cameras = new VirtualCamera[] { _perspective, _orthographic };
            s.cameraFollowDamping = 2.5f;
        });
    }

    /// <summary>
    /// The catalogue has a single level, so its camera type is the one that Initialization reads.
    /// </summary>
    private SaveData SaveWith(CameraType type)
    {
        var catalogue = new LevelsData();
        catalogue.LevelInfos.Add(new LevelInfo { levelSceneIndex = 1, cameraType = type });
        return new SaveData(_test.Host.Storage, _test.Host.Log, new TemplateLibrary(), new SaveDataWrapper { levelsData = catalogue });
    }

    /// <summary>
    /// Projection and active objects have to agree: the camera's orthographic flag matches the one
    /// virtual camera that is on, and the other is off.
    /// </summary>
    private void AssertOnly(bool orthographic)
    {
        Assert.Equal(orthographic, _camera.Orthographic);
        Assert.Equal(!orthographic, _perspective.SceneObject.ActiveSelf);
        Assert.Equal(orthographic, _orthographic.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(CameraType.Perspective, false)]
    [InlineData(CameraType.Orthographic, true)]
    public void Initialization_follows_the_player_with_the_level_camera(CameraType type, bool orthographic)
    {
        var target = _test.Host.CreateObject("Player").Transform;
        _selector.Initialization(SaveWith(type), target);
        Assert.Same(target, _perspective.Follow);
        Assert.Same(target, _orthographic.Follow);
        AssertOnly(orthographic);
    }

    [Fact]
    public void An_unknown_camera_type_only_changes_the_target()
    {
        // Starts from the orthographic camera so that a fallback to perspective would be noticed.
        // A type of 7 matches neither known camera, so the follow target changes while the active
        // camera stays.
        _selector.EnableOrthoCamera();
        var target = _test.Host.CreateObject("Player").Transform;
        _selector.Initialization(SaveWith((CameraType)7), target);
        Assert.Same(target, _orthographic.Follow);
        AssertOnly(orthographic: true);
    }

    [Fact]
    public void Switching_back_and_forth_always_leaves_one_camera_matching_the_projection()
    {
        // Later rounds start from the state the earlier ones left, which shows up a camera that
        // isn't switched off again.
        for (var i = 0; i < 3; i++)
        {
            _selector.EnablePerspectiveCamera();
            AssertOnly(false);
            _selector.EnableOrthoCamera();
            AssertOnly(true);
        }
    }

    [Fact]
    public void Damping_reaches_every_camera_including_the_inactive_one()
    {
        // With perspective on, the orthographic camera is inactive, yet its damping must change
        // too, or it would follow differently once it is switched to.
        _selector.EnablePerspectiveCamera();
        _selector.EnableDamping();
        Assert.Equal(new Vector3(2.5f), _orthographic.Damping);
        Assert.Equal(new Vector3(2.5f), _perspective.Damping);
        _selector.DisableDamping();
        Assert.Equal(Vector3.Zero, _orthographic.Damping);
        Assert.Equal(Vector3.Zero, _perspective.Damping);
    }
}
