using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;

namespace Stillstrike.Game.Content.Rig;

/// <summary>How a humanoid looks: clothing colour, accent colour (hips, legs, visor), skin, and a size factor.</summary>
public sealed record HumanoidLook(Color Body, Color Accent)
{
    public static readonly Color DefaultSkin = new(0.96f, 0.78f, 0.64f);

    public Color Skin { get; init; } = DefaultSkin;

    /// <summary>Multiplies every length; 1 is about 1.7 m tall.</summary>
    public float Scale { get; init; } = 1f;
}

/// <summary>The shape of one visible body part: a primitive of a size at an offset from its bone.</summary>
public enum RigShape
{
    Box,
    Capsule,
    Sphere,
}

/// <summary>One bone with its visible part, for drawing and for fitting limb bodies to it.</summary>
/// <param name="Bone">The bone the part hangs on.</param>
/// <param name="Renderer">The part's renderer, on a child of the bone.</param>
/// <param name="Center">The part's centre in the bone's space.</param>
/// <param name="Size">Width, height, depth of the part (a capsule's width is its diameter).</param>
public sealed record RigSegment(Transform Bone, MeshRenderer Renderer, Vector3 Center, Vector3 Size, RigShape Shape);

/// <summary>
/// A readable character made of primitives, about 1.7 m tall with its feet at y = 0 and facing +z: hips with
/// a spine, chest and head above and two legs below; arms hang from the chest. Every part is a bone named
/// as in <see cref="Bones"/> carrying a child with a <see cref="MeshRenderer"/>, so that the humanoid clips can
/// pose it. Sits on the root it was built under.
/// </summary>
public sealed class HumanoidRig : Component
{
    /// <summary>Bone names, as the clips address them.</summary>
    public static class Bones
    {
        public const string Hips = "Hips";
        public const string Spine = "Spine";
        public const string Chest = "Chest";
        public const string Head = "Head";
        public const string LeftUpperArm = "LeftUpperArm";
        public const string LeftLowerArm = "LeftLowerArm";
        public const string LeftHand = "LeftHand";
        public const string RightUpperArm = "RightUpperArm";
        public const string RightLowerArm = "RightLowerArm";
        public const string RightHand = "RightHand";
        public const string LeftUpperLeg = "LeftUpperLeg";
        public const string LeftLowerLeg = "LeftLowerLeg";
        public const string LeftFoot = "LeftFoot";
        public const string RightUpperLeg = "RightUpperLeg";
        public const string RightLowerLeg = "RightLowerLeg";
        public const string RightFoot = "RightFoot";

        /// <summary>Every bone, parents before children.</summary>
        public static readonly string[] All =
        {
            Hips, Spine, Chest, Head,
            LeftUpperArm, LeftLowerArm, LeftHand, RightUpperArm, RightLowerArm, RightHand,
            LeftUpperLeg, LeftLowerLeg, LeftFoot, RightUpperLeg, RightLowerLeg, RightFoot,
        };
    }

    /// <summary>Name of the empty object in the right hand where a weapon model goes (its +y points forward when the arm hangs).</summary>
    public const string WeaponHolderName = "WeaponHolder";

    /// <summary>Standing height at scale 1, in metres.</summary>
    public const float StandingHeight = 1.7f;

    private readonly Dictionary<string, Transform> _bones = new();
    private readonly List<RigSegment> _segments = new();

    public HumanoidLook Look { get; private set; } = new(Color.White, Color.Gray);

    public IReadOnlyList<RigSegment> Segments => _segments;

    public Transform WeaponHolder { get; private set; } = null!;

    public Transform Hips => Bone(Bones.Hips);

    public Transform Head => Bone(Bones.Head);

    public Transform RightHand => Bone(Bones.RightHand);

    public float Height => StandingHeight * Look.Scale;

    public Transform Bone(string name) =>
        _bones.TryGetValue(name, out var t) ? t : throw new ArgumentException($"The humanoid rig has no bone \"{name}\".", nameof(name));

    /// <summary>Builds the body under <paramref name="root"/> and adds the rig component to it.</summary>
    public static HumanoidRig Build(SceneObject root, HumanoidLook look)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(look);
        if (!(look.Scale > 0f) || float.IsInfinity(look.Scale)) throw new ArgumentOutOfRangeException(nameof(look), look.Scale, "A humanoid's scale must be above 0.");
        if (root.GetComponent<HumanoidRig>() is not null) throw new InvalidOperationException($"\"{root.Name}\" already carries a humanoid rig.");

        var rig = root.AddComponent<HumanoidRig>();
        rig.Look = look;
        new Builder(rig, root, look).Run();
        return rig;
    }

    /// <summary>Lengths in metres at scale 1; the sum of hip height, spine, chest and head is the standing height.</summary>
    private sealed class Builder
    {
        private const float HipHeight = 0.92f;
        private const float UpperLeg = 0.42f;
        private const float LowerLeg = 0.40f;
        private const float AnkleHeight = HipHeight - 0.04f - UpperLeg - LowerLeg;
        private const float UpperArm = 0.28f;
        private const float LowerArm = 0.25f;
        private const float HeadSize = 0.22f;

        private readonly HumanoidRig _rig;
        private readonly SceneObject _root;
        private readonly float _s;
        private readonly Material _body;
        private readonly Material _accent;
        private readonly Material _skin;
        private readonly Material _dark;

        public Builder(HumanoidRig rig, SceneObject root, HumanoidLook look)
        {
            _rig = rig;
            _root = root;
            _s = look.Scale;
            _body = new Material(look.Body, "humanoid body");
            _accent = new Material(look.Accent, "humanoid accent");
            _skin = new Material(look.Skin, "humanoid skin");
            _dark = new Material(Color.LerpUnclamped(look.Accent, Color.Black, 0.6f), "humanoid shoes");
        }

        public void Run()
        {
            var hips = BoneAt(Bones.Hips, _root.Transform, new Vector3(0, HipHeight, 0));
            Part(hips, new Vector3(0, 0, 0), new Vector3(0.32f, 0.16f, 0.2f), RigShape.Box, _accent);

            var spine = BoneAt(Bones.Spine, hips, new Vector3(0, 0.08f, 0));
            Part(spine, new Vector3(0, 0.1f, 0), new Vector3(0.28f, 0.22f, 0.18f), RigShape.Box, _body);

            var chest = BoneAt(Bones.Chest, spine, new Vector3(0, 0.2f, 0));
            Part(chest, new Vector3(0, 0.145f, 0), new Vector3(0.42f, 0.29f, 0.23f), RigShape.Box, _body);

            // The head bone is the neck joint, on top of the chest; its top ends at the standing height.
            var head = BoneAt(Bones.Head, chest, new Vector3(0, 0.29f, 0));
            Part(head, new Vector3(0, HeadSize / 2f - 0.01f, 0), new Vector3(HeadSize), RigShape.Sphere, _skin);
            // A visor across the eyes shows at a glance where the character faces.
            Decoration(head, "Visor", new Vector3(0, 0.11f, 0.095f), new Vector3(0.17f, 0.05f, 0.05f), _accent);

            Arm(chest, -1f);
            Arm(chest, 1f);
            Leg(hips, -1f);
            Leg(hips, 1f);
        }

        private void Arm(Transform chest, float side)
        {
            var left = side < 0f;
            var upper = BoneAt(left ? Bones.LeftUpperArm : Bones.RightUpperArm, chest, new Vector3(0.26f * side, 0.24f, 0));
            Part(upper, new Vector3(0, -UpperArm / 2f, 0), new Vector3(0.11f, UpperArm + 0.06f, 0.11f), RigShape.Capsule, _body);
            var lower = BoneAt(left ? Bones.LeftLowerArm : Bones.RightLowerArm, upper, new Vector3(0, -UpperArm, 0));
            Part(lower, new Vector3(0, -LowerArm / 2f, 0), new Vector3(0.095f, LowerArm + 0.05f, 0.095f), RigShape.Capsule, _skin);
            var hand = BoneAt(left ? Bones.LeftHand : Bones.RightHand, lower, new Vector3(0, -LowerArm, 0));
            Part(hand, new Vector3(0, -0.05f, 0), new Vector3(0.11f), RigShape.Sphere, _accent);
            if (!left)
            {
                var holder = _rig.Host.CreateObject(WeaponHolderName, hand);
                holder.Transform.SetLocalPositionAndRotation(new Vector3(0, -0.05f, 0) * _s, MathUtil.FromEuler(new Vector3(90, 0, 0)));
                _rig.WeaponHolder = holder.Transform;
            }
        }

        private void Leg(Transform hips, float side)
        {
            var left = side < 0f;
            var upper = BoneAt(left ? Bones.LeftUpperLeg : Bones.RightUpperLeg, hips, new Vector3(0.1f * side, -0.04f, 0));
            Part(upper, new Vector3(0, -UpperLeg / 2f, 0), new Vector3(0.15f, UpperLeg + 0.06f, 0.15f), RigShape.Capsule, _accent);
            var lower = BoneAt(left ? Bones.LeftLowerLeg : Bones.RightLowerLeg, upper, new Vector3(0, -UpperLeg, 0));
            Part(lower, new Vector3(0, -LowerLeg / 2f, 0), new Vector3(0.12f, LowerLeg + 0.04f, 0.12f), RigShape.Capsule, _accent);
            // The foot's sole rests on y = 0 and the toes point forward.
            var foot = BoneAt(left ? Bones.LeftFoot : Bones.RightFoot, lower, new Vector3(0, -LowerLeg, 0));
            Part(foot, new Vector3(0, -AnkleHeight / 2f, 0.05f), new Vector3(0.11f, AnkleHeight, 0.25f), RigShape.Box, _dark);
        }

        private Transform BoneAt(string name, Transform parent, Vector3 localPosition)
        {
            var bone = _rig.Host.CreateObject(name, parent).Transform;
            bone.LocalPosition = localPosition * _s;
            _rig._bones[name] = bone;
            return bone;
        }

        private void Part(Transform bone, Vector3 center, Vector3 size, RigShape shape, Material material)
        {
            var renderer = Visual(bone, bone.SceneObject.Name + "Mesh", center, size, shape, material);
            _rig._segments.Add(new RigSegment(bone, renderer, center * _s, size * _s, shape));
        }

        private void Decoration(Transform bone, string name, Vector3 center, Vector3 size, Material material) =>
            Visual(bone, name, center, size, RigShape.Box, material);

        private MeshRenderer Visual(Transform bone, string name, Vector3 center, Vector3 size, RigShape shape, Material material)
        {
            var obj = _rig.Host.CreateObject(name, bone);
            obj.Transform.LocalPosition = center * _s;
            // The unit capsule is 2 m long along y and the unit sphere 1 m across.
            obj.Transform.LocalScale = (shape == RigShape.Capsule ? new Vector3(size.X, size.Y / 2f, size.Z) : size) * _s;
            return obj.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = shape switch
                {
                    RigShape.Capsule => PrimitiveMeshes.Capsule,
                    RigShape.Sphere => PrimitiveMeshes.Sphere,
                    _ => PrimitiveMeshes.Cube,
                };
                r.Material = material;
            });
        }
    }
}
