using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Combat;

/// <summary>Applies a collected weapon to its character: attack parameters, clips, the model in the hand with its effects, and the area's shape.</summary>
public sealed class PickableReceiver : Component
{
    public Transform? _pickableHolder;
    private CharacterAttackBehaviour? _attackBehaviour;
    private CharacterAnimationVFX? _animationVFX;
    private Animator? _animator;
    private CharacterAttackArea? _attackArea;

    /// <summary>Raised once a collected weapon has been applied.</summary>
    public event Action? PickedUp;

    protected override void Awake()
    {
        _attackBehaviour = GetComponent<CharacterAttackBehaviour>();
        _animationVFX = GetComponent<CharacterAnimationVFX>();
        _animator = GetComponentInChildren<Animator>();
        _attackArea = GetComponentInChildren<CharacterAttackArea>();
    }

    /// <summary>
    /// The animator binds the clips of every weapon lying in the loaded scenes now, as the character arrives, and the
    /// hand makes room for their models, so that picking one up in the fight only switches to what was made.
    /// </summary>
    protected override void Start()
    {
        var weapons = new List<AttackBonus>();
        Host.FindObjectsByType(weapons, includeInactive: true);
        // The hand takes each weapon's model as a child.
        _pickableHolder?.ReserveChildren(_pickableHolder.ChildCount + weapons.Count);
        if (_animator is null) return;
        foreach (var weapon in weapons)
        {
            if (weapon._settings?.Controller is { } controller) _animator.Prepare(controller);
        }
    }

    public void PickUp(AttackSettings settings, PickableModel? model)
    {
        _attackBehaviour?.SetupAttackParams(settings);
        // A weapon without clips of its own keeps the character's: an empty controller would never strike again.
        if (_animator is not null && settings.Controller is { } controller) _animator.Controller = controller;
        if (model is not null && _pickableHolder is not null)
        {
            var t = model.Transform;
            t.SetParent(_pickableHolder, worldPositionStays: false);
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            if (_animationVFX is not null)
            {
                if (model.hitVFX is not null) _animationVFX.SetAttackBeginVFX(model.hitVFX);
                if (model.hitEndVFX is not null) _animationVFX.SetAttackEndVFX(model.hitEndVFX);
                if (model.attackVFX is not null) _animationVFX.SetAttackVFX(model.attackVFX);
                if (model.trail is not null) _animationVFX.SetAttackTrail(model.trail);
            }
        }
        _attackArea?.SetAttackAreaType(settings.IsRectAttackArea);
        PickedUp?.Invoke();
    }
}
