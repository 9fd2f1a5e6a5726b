using Stillstrike.Engine.Animation;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Combat;

/// <summary>A complete set of attack parameters for one weapon kind, with the controller that brings its attack clips.</summary>
public sealed class AttackSettings
{
    // Physics cast params
    [Editable] private float _height = 1.7f;
    [Editable] private float _length = 1.5f;
    [Editable] private float _width = 1.2f;

    // Attack
    [Editable] public float AttackDistance = 1.8f;
    [Editable] public float AttackDamage = 50f;
    [Editable] public float AttackAngle = 60f;
    [Editable] public bool IsRectAttackArea;

    // Animator controller
    public AnimationController? Controller;

    public float Height
    {
        get => _height;
        init => _height = value;
    }

    public float Length
    {
        get => _length;
        init => _length = value;
    }

    public float Width
    {
        get => _width;
        init => _width = value;
    }
}
