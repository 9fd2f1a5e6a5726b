/*
 * Turns the end of a character's death animation into a physics fall: Awake finds the animator
 * events and the limb bodies among the children, and while this component is enabled DieEnd runs
 * the handover and then the push.
 */
using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Game.Combat;

/// <summary>At the end of the death clip: the ragdoll takes over and the body is thrown backwards and upwards.</summary>
public sealed class CharacterRagdollActivator : Component
{
    public const float PushForce = 9f;
    public const float PushHeight = 0.55f;
    public const float PushRadius = 5f;
    public const float PushUpwardsModifier = 1f;

    private CharacterRagdollDataProvider? _ragdollDataProvider;
    private AnimatorDelegate? _animatorDelegate;

    protected override void Awake()
    {
        _ragdollDataProvider = GetComponentInChildren<CharacterRagdollDataProvider>();
        _animatorDelegate = GetComponentInChildren<AnimatorDelegate>();
    }

    protected override void OnEnable()
    {
        if (_animatorDelegate is not null) _animatorDelegate.DieEnd += RagdollActivate;
    }

    protected override void OnDisable()
    {
        if (_animatorDelegate is not null) _animatorDelegate.DieEnd -= RagdollActivate;
    }

    public void RagdollActivate()
    {
        if (_ragdollDataProvider is null) return;
        // Comes before the push because the limbs are kinematic and disabled until this call makes
        // them dynamic.
        _ragdollDataProvider.ActivateRagdoll();
        // The blast starts in front of the character, so the limbs fly backwards: standing at the
        // origin and facing +z, the centre is (0, 0.55, 1).
        var center = Transform.Position + Transform.Forward + Vector3.UnitY * PushHeight;
        _ragdollDataProvider.Push(PushForce, center, PushRadius, PushUpwardsModifier);
    }
}
