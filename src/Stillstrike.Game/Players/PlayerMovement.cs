using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;
using Stillstrike.Engine.Physics;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Players;

/// <summary>
/// Turns the joystick into motion: each physics step the body's horizontal velocity follows the joystick
/// direction at a constant speed; late each frame the player turns to face it about the vertical axis.
/// </summary>
public sealed class PlayerMovement : Component
{
    /// <summary>The joystick left its rest position.</summary>
    public event Action PlayerStartMove = static () => { };

    /// <summary>The joystick returned to its rest position.</summary>
    public event Action PlayerStopMove = static () => { };

    private Joystick? _joystick;

    public PhysicsBody? _physicsBody;

    [Editable] private float _speed = 5f;

    private bool _onMove;

    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    public Joystick? Joystick => _joystick;

    public void Setup(Joystick? joystick) => _joystick = joystick;

    protected override void FixedUpdate() => UpdateMovement();

    protected override void LateUpdate() => UpdateRotation();

    private void UpdateMovement()
    {
        if (_joystick is null) return;
        var d = _joystick.Direction;
        MovementEventsUpdate(d);
        if (_physicsBody is null) return;
        var n = d.NormalizedOrZero();
        var velocity = _physicsBody.Velocity;
        _physicsBody.Velocity = new Vector3(n.X * _speed, velocity.Y, n.Y * _speed);
    }

    private void MovementEventsUpdate(Vector2 d)
    {
        var length = d.Length();
        if (length > 0f && !_onMove)
        {
            _onMove = true;
            PlayerStartMove();
        }
        else if (length <= 0f && _onMove)
        {
            _onMove = false;
            PlayerStopMove();
        }
    }

    private void UpdateRotation()
    {
        if (_joystick is null) return;
        var d = _joystick.Direction;
        if (d == Vector2.Zero) return; // looking at its own position keeps the facing
        var p = Transform.Position;
        Transform.LookAt(new Vector3(p.X + d.X, p.Y, p.Z + d.Y), Vector3.UnitY);
    }
}
