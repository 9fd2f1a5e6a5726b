using System.Numerics;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;

namespace Stillstrike.Game.Combat;

/// <summary>
/// Owns the physics bodies of a character's limbs: kinematic, riding on the animated bones, until
/// <see cref="ActivateRagdoll"/> switches the animator off and hands the limbs to physics, until the heap
/// has come to rest.
/// </summary>
/// <remarks>
/// While the character lives its limbs touch nothing that matters (their layer meets only the floor and the
/// walls), so their bodies and colliders wait out of the physics world instead of being swept along with
/// every animated frame; they enter it, dynamic, at the pose the animation left them in. Once every limb has
/// fallen asleep nothing in play would wake them again (nothing that moves touches their layer), so they leave
/// the world for good, keeping the pose they came to rest in (<see cref="IsAtRest"/>): a lying ragdoll costs
/// the physics steps nothing. Their physics objects are made as the character is built and kept out of the world
/// until then, so a death allocates nothing.
/// </remarks>
public sealed class CharacterRagdollDataProvider : Component
{
    public Animator? Animator;

    /// <summary>The limbs' bodies; entries may be empty.</summary>
    public PhysicsBody?[] ragdollParts = Array.Empty<PhysicsBody?>();

    private readonly List<Collider> _limbColliders = new();

    public bool IsActive { get; private set; }

    /// <summary>The ragdoll came to rest and its limbs left the physics world, keeping their pose.</summary>
    public bool IsAtRest { get; private set; }

    protected override void Awake()
    {
        var all = new List<Collider>();
        GetComponentsInChildren(all, includeInactive: true);
        foreach (var collider in all)
        {
            if (Array.IndexOf(ragdollParts, NearestBody(collider.Transform)) >= 0) _limbColliders.Add(collider);
        }
        foreach (var part in ragdollParts)
        {
            if (part is null) continue;
            part.IsKinematic = true;
            part.Enabled = false;
        }
        foreach (var collider in _limbColliders) collider.Enabled = false;
        // Built now, with the character (a load or a sector's start), so a death makes no bodies, shapes or joints.
        PhysicsWorld.Of(Host).PrepareOutOfWorld(SceneObject);
    }

    public void ActivateRagdoll()
    {
        if (IsActive) return;
        IsActive = true;
        ResumeHooks(ComponentHooks.FixedUpdate);
        if (Animator is not null) Animator.Enabled = false;
        foreach (var part in ragdollParts)
        {
            if (part is null) continue;
            part.IsKinematic = false;
            part.Enabled = true;
        }
        foreach (var collider in _limbColliders) collider.Enabled = true;
    }

    protected override void FixedUpdate()
    {
        if (!IsActive || IsAtRest)
        {
            // The rest check has work only while the limbs fall: a living crowd's providers skip the physics steps.
            PauseHooks(ComponentHooks.FixedUpdate);
            return;
        }
        foreach (var part in ragdollParts)
        {
            if (part is not null && part.Enabled && !part.IsSleeping) return;
        }
        IsAtRest = true;
        // Colliders first: a collider whose body leaves would otherwise stay behind as a static one.
        foreach (var collider in _limbColliders) collider.Enabled = false;
        foreach (var part in ragdollParts)
        {
            if (part is not null) part.Enabled = false;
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
    public void Push(float force, Vector3 center, float radius, float upwardsModifier)
    {
        foreach (var part in ragdollParts)
        {
            part?.AddExplosionForce(force, center, radius, upwardsModifier);
        }
    }

    /// <summary>The body a collider would ride on, enabled or not: the first on its object or above it.</summary>
    private static PhysicsBody? NearestBody(Transform? t)
    {
        for (; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<PhysicsBody>() is { } body) return body;
        }
        return null;
    }
}
