using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;

namespace Stillstrike.Game.Combat;

/// <summary>
/// Owns the physics bodies of a character's limbs: kinematic, following the animation, until
/// <see cref="ActivateRagdoll"/> switches the animator off and hands the limbs to physics for good.
/// </summary>
public sealed class CharacterRagdollDataProvider : Component
{
    public Animator? Animator;

    /// <summary>The limbs' bodies; entries may be empty.</summary>
    public PhysicsBody?[] ragdollParts = Array.Empty<PhysicsBody?>();

    public bool IsActive { get; private set; }

    protected override void Awake()
    {
        foreach (var part in ragdollParts)
        {
            if (part is not null) part.IsKinematic = true;
        }
    }

    public void ActivateRagdoll()
    {
        IsActive = true;
        if (Animator is not null) Animator.Enabled = false;
        foreach (var part in ragdollParts)
        {
            if (part is null) continue;
            part.IsKinematic = false;
        }
    }

    public void SetActiveGravity(bool enabled)
    {
        foreach (var part in ragdollParts)
        {
            if (part is not null) part.UseGravity = enabled;
        }
    }

    /// <summary>An explosion push on every present limb, as an immediate change of velocity.</summary>
    public void Push(float force, System.Numerics.Vector3 center, float radius, float upwardsModifier)
    {
        foreach (var part in ragdollParts)
        {
            part?.AddExplosionForce(force, center, radius, upwardsModifier);
        }
    }
}
