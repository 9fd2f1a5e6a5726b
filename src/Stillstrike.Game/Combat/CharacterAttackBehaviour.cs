using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Combat;

/// <summary>
/// What the player's and the enemies' attacks share: the attack parameters, the attack events and the attack
/// box. A strike's timing comes from the attack clip's animation events, relayed by <see cref="AnimatorDelegate"/>;
/// the derived attacks decide when to loop the attack and whom a strike may hurt.
/// </summary>
public abstract class CharacterAttackBehaviour : Component
{
    /// <summary>The damage window of a strike opened.</summary>
    public event Action? AttackBegin;

    /// <summary>The damage window closed, or attacking was switched off.</summary>
    public event Action? AttackEnd;

    /// <summary>The character took notice of its opponent (enemies only).</summary>
    public event Action? Aggro;

    /// <summary>A finished strike damaged somebody (enemies only).</summary>
    public event Action? Hit;

    /// <summary>A finished strike damaged nobody (enemies only).</summary>
    public event Action? Miss;

    /// <summary>Attacking was switched on (true) or off (false).</summary>
    public event Action<bool>? AttackStateChange;

    [Editable] protected float _attackDistance = 1f;
    [Editable] protected float _height;
    [Editable] protected float _length;
    [Editable] protected float _width;
    [Editable] protected float _hitDamage;
    [Editable] protected float _attackAngle;

    protected CharacterAttackArea? _attackArea;
    protected AnimatorDelegate? _animatorDelegate;
    protected CharacterAnimatorCommands? _animatorCommands;

    public float AttackDistance => _attackDistance;

    public float Length => _length;

    public float Width => _width;

    public float AttackAngle => _attackAngle;

    /// <summary>The damage of one strike, for templates and tests.</summary>
    public float HitDamage => _hitDamage;

    public float Height => _height;

    public CharacterAttackArea? AttackArea => _attackArea;

    protected CharacterAnimatorCommands AnimatorCommands =>
        _animatorCommands ?? throw new InvalidOperationException($"\"{Name}\" has no CharacterAnimatorCommands on or below it.");

    protected override void Awake()
    {
        _animatorDelegate = GetComponentInChildren<AnimatorDelegate>();
        _animatorCommands = GetComponentInChildren<CharacterAnimatorCommands>();
        _attackArea = GetComponentInChildren<CharacterAttackArea>();
    }

    public void SetupAttackParams(float height, float length, float width, float attackDistance, float attackDamage, float attackAngle)
    {
        _height = height;
        _length = length;
        _width = width;
        _attackDistance = attackDistance;
        _hitDamage = attackDamage;
        _attackAngle = attackAngle;
    }

    /// <summary>Takes the parameters of <paramref name="settings"/> (the controller and the area are the caller's to switch).</summary>
    public void SetupAttackParams(AttackSettings settings) =>
        SetupAttackParams(settings.Height, settings.Length, settings.Width, settings.AttackDistance, settings.AttackDamage, settings.AttackAngle);

    public void OnAggroInvocator() => Aggro?.Invoke();

    public void OnHitInvocator() => Hit?.Invoke();

    public void OnMissInvocator() => Miss?.Invoke();

    public void OnAttackBeginInvocator() => AttackBegin?.Invoke();

    public void OnAttackEndInvocator() => AttackEnd?.Invoke();

    public void OnAttackStateChangeInvocator(bool status) => AttackStateChange?.Invoke(status);

    /// <summary>
    /// The attack box: the character's rotation, standing on its feet and reaching <see cref="Length"/> ahead,
    /// as a centre and half extents along its right, up and forward axes.
    /// </summary>
    public (Vector3 Center, Vector3 HalfExtents, Quaternion Rotation) AttackBox()
    {
        var t = Transform;
        var center = t.Position + t.Up * (_height / 2f) + t.Forward * (_length / 2f);
        return (center, new Vector3(_width / 2f, _height / 2f, _length / 2f), t.Rotation);
    }

    private static readonly Color AttackBoxColor = new(1f, 0f, 1f);

    /// <summary>With the debug overlay on (F3): the attack box in magenta. Returns whether the overlay is shown.</summary>
    protected bool DrawAttackBoxInOverlay()
    {
        var debug = DebugDraw.Of(Host);
        if (!debug.Visible) return false;
        var (center, half, rotation) = AttackBox();
        debug.AddBox(new DebugBox(center, half, rotation), AttackBoxColor);
        return true;
    }

    /// <summary>Colliders in the attack box, into <paramref name="results"/>; limbs of ragdolls are not seen.</summary>
    protected int OverlapAttackBox(Collider[] results)
    {
        var (center, half, rotation) = AttackBox();
        return PhysicsWorld.Of(Host).OverlapBox(center, half, rotation, GameLayers.AttackBoxMask, results);
    }
}
