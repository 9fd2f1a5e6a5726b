using System.Numerics;
using Stillstrike.Engine.Physics;
using static Stillstrike.Game.Content.Rig.HumanoidRig.Bones;

namespace Stillstrike.Game.Content.Rig;

/// <summary>
/// Limb bodies for a built humanoid: ten bodies (pelvis, chest, head, upper and lower arms and legs) with
/// colliders fitted to the rig's parts, on <see cref="GameLayers.RagdollLimbs"/>, joined by ball sockets with
/// swing and twist limits and by hinges at the knees and elbows. They start kinematic, following the
/// animation; a <see cref="Combat.CharacterRagdollDataProvider"/> hands them to physics on death. Spine, hands
/// and feet have no body of their own: their colliders ride on the body above them.
/// </summary>
public static class HumanoidRagdoll
{
    /// <summary>Kilograms per limb at scale 1: about 67 kg in all.</summary>
    private static readonly (string Bone, float Mass)[] Limbs =
    {
        (Hips, 11f), (Chest, 14f), (Head, 5f),
        (LeftUpperArm, 2.5f), (LeftLowerArm, 1.8f), (RightUpperArm, 2.5f), (RightLowerArm, 1.8f),
        (LeftUpperLeg, 9f), (LeftLowerLeg, 5f), (RightUpperLeg, 9f), (RightLowerLeg, 5f),
    };

    /// <summary>Bones whose parts get a collider on the body above them.</summary>
    private static readonly string[] Riders = { Spine, LeftHand, RightHand, LeftFoot, RightFoot };

    public const float LimbDrag = 0.2f;
    public const float LimbAngularDrag = 1.5f;

    /// <summary>
    /// A heap that has almost stopped falls asleep half a second later (the library's default waits a second
    /// under a lower speed): the slow settle of ten jointed limbs was most of a ragdoll's cost.
    /// </summary>
    public const float LimbSleepThreshold = 0.9f;

    public const float LimbSleepDelay = 0.5f;

    /// <summary>Adds the limb bodies, colliders and joints under <paramref name="rig"/>; returns the bodies, pelvis first.</summary>
    public static PhysicsBody[] Build(HumanoidRig rig)
    {
        var parts = new PhysicsBody[Limbs.Length];
        for (var i = 0; i < Limbs.Length; i++)
        {
            var (name, mass) = Limbs[i];
            var bone = rig.Bone(name).SceneObject;
            bone.Layer = GameLayers.RagdollLimbs;
            parts[i] = bone.AddComponent<PhysicsBody>(b =>
            {
                b.Mass = mass * rig.Look.Scale * rig.Look.Scale * rig.Look.Scale;
                b.IsKinematic = true;
                b.Drag = LimbDrag;
                b.AngularDrag = LimbAngularDrag;
                b.SleepThreshold = LimbSleepThreshold;
                b.SleepDelay = LimbSleepDelay;
            });
            AddCollider(rig, name);
        }
        foreach (var name in Riders)
        {
            rig.Bone(name).SceneObject.Layer = GameLayers.RagdollLimbs;
            AddCollider(rig, name);
        }

        Socket(rig, Chest, Hips, Vector3.UnitY, swing: 25f, twist: 25f);
        Socket(rig, Head, Chest, Vector3.UnitY, swing: 35f, twist: 45f);
        foreach (var (upper, lower) in new[] { (LeftUpperArm, LeftLowerArm), (RightUpperArm, RightLowerArm) })
        {
            Socket(rig, upper, Chest, -Vector3.UnitY, swing: 85f, twist: 45f);
            // An elbow folds the forearm forward: a negative turn about the bone's x.
            Hinge(rig, lower, upper, -135f, 5f);
        }
        foreach (var (upper, lower) in new[] { (LeftUpperLeg, LeftLowerLeg), (RightUpperLeg, RightLowerLeg) })
        {
            Socket(rig, upper, Hips, -Vector3.UnitY, swing: 70f, twist: 20f);
            // A knee folds the shin backward: a positive turn about the bone's x.
            Hinge(rig, lower, upper, -5f, 135f);
        }
        return parts;
    }

    private static void AddCollider(HumanoidRig rig, string bone)
    {
        foreach (var segment in rig.Segments)
        {
            if (segment.Bone != rig.Bone(bone)) continue;
            var obj = segment.Bone.SceneObject;
            switch (segment.Shape)
            {
                case RigShape.Capsule:
                    obj.AddComponent<CapsuleCollider>(c =>
                    {
                        c.Radius = segment.Size.X / 2f;
                        c.Height = segment.Size.Y;
                        c.Center = segment.Center;
                    });
                    break;
                case RigShape.Sphere:
                    obj.AddComponent<SphereCollider>(c =>
                    {
                        c.Radius = segment.Size.X / 2f;
                        c.Center = segment.Center;
                    });
                    break;
                default:
                    obj.AddComponent<BoxCollider>(c =>
                    {
                        c.Size = segment.Size;
                        c.Center = segment.Center;
                    });
                    break;
            }
        }
    }

    private static PhysicsBody Body(HumanoidRig rig, string bone) =>
        rig.Bone(bone).SceneObject.GetComponent<PhysicsBody>() ?? throw new InvalidOperationException($"Bone \"{bone}\" has no limb body.");

    private static void Socket(HumanoidRig rig, string bone, string parent, Vector3 axis, float swing, float twist) =>
        rig.Bone(bone).SceneObject.AddComponent<BallSocketJoint>(j =>
        {
            j.ConnectedBody = Body(rig, parent);
            j.Axis = axis;
            j.SwingLimit = swing;
            j.TwistMin = -twist;
            j.TwistMax = twist;
        });

    private static void Hinge(HumanoidRig rig, string bone, string parent, float min, float max) =>
        rig.Bone(bone).SceneObject.AddComponent<HingeJoint>(j =>
        {
            j.ConnectedBody = Body(rig, parent);
            j.Axis = Vector3.UnitX;
            j.MinAngle = min;
            j.MaxAngle = max;
        });
}
