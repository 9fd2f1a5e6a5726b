using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Scenery;

/// <summary>
/// Drives a physics body's spin each physics step (a turnstile): the turn given by <see cref="_torque"/> ×
/// <see cref="_value"/> degrees becomes its angular velocity per second. No turn (an identity rotation) stops it.
/// </summary>
public sealed class PhysicRotator : Component
{
    public PhysicsBody? _rb;
    [Editable] public Vector3 _torque = Vector3.UnitZ;
    [Editable] public float _value;

    protected override void Awake() => _rb ??= GetComponent<PhysicsBody>();

    protected override void FixedUpdate()
    {
        if (_rb is null) return;
        var turn = MathUtil.FromEuler(_torque * _value);
        _rb.AngularVelocity = PhysicsBody.AngularVelocityFor(turn);
    }
}
