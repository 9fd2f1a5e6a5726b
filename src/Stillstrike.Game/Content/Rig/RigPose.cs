using System.Numerics;
using Stillstrike.Engine.Animation;

namespace Stillstrike.Game.Content.Rig;

/// <summary>
/// A full-body key pose for the humanoid rig: Euler angles in degrees per bone (relative to the rest pose) and
/// an offset of the hips. Poses are built from one another with <see cref="With"/>, so the clips read as the
/// few poses an animator would block out.
/// </summary>
/// <remarks>
/// Sign conventions (the rig faces +z): on a bone that hangs down (arms, legs) a negative x swings it forward
/// and a positive x backward; on a bone that points up (spine, chest, head, hips) a positive x leans it forward.
/// A positive y turns toward +x (the character's right); a positive z swings a hanging right limb outward and a
/// hanging left limb inward.
/// </remarks>
internal sealed class RigPose
{
    private readonly Dictionary<string, Vector3> _angles;

    private RigPose(Dictionary<string, Vector3> angles, Vector3 hips)
    {
        _angles = angles;
        HipsOffset = hips;
    }

    public Vector3 HipsOffset { get; }

    public static RigPose Of(params (string Bone, float X, float Y, float Z)[] angles) => new RigPose(new Dictionary<string, Vector3>(), Vector3.Zero).With(angles);

    public RigPose With(params (string Bone, float X, float Y, float Z)[] angles)
    {
        var copy = new Dictionary<string, Vector3>(_angles);
        foreach (var (bone, x, y, z) in angles) copy[bone] = new Vector3(x, y, z);
        return new RigPose(copy, HipsOffset);
    }

    public RigPose Hips(float x, float y, float z) => new(new Dictionary<string, Vector3>(_angles), new Vector3(x, y, z));

    /// <summary>Both sides at once: the left bone gets (x, -y, -z) of the right one.</summary>
    public RigPose Mirrored(string rightBone, string leftBone, float x, float y, float z) => With((rightBone, x, y, z), (leftBone, x, -y, -z));

    /// <summary>The same pose with left and right exchanged: limbs swap sides, and every turn and sideways tilt flips.</summary>
    public RigPose MirroredSides()
    {
        var swapped = new Dictionary<string, Vector3>();
        foreach (var (bone, a) in _angles)
        {
            var other = bone.StartsWith("Left", StringComparison.Ordinal) ? "Right" + bone[4..]
                : bone.StartsWith("Right", StringComparison.Ordinal) ? "Left" + bone[5..]
                : bone;
            swapped[other] = new Vector3(a.X, -a.Y, -a.Z);
        }
        return new RigPose(swapped, HipsOffset with { X = -HipsOffset.X });
    }

    /// <summary>Writes this pose as keys at <paramref name="time"/>: every bone of the rig (those it leaves out at rest) and the hips offset.</summary>
    public void KeyInto(AnimationClip clip, float time, KeyEase ease)
    {
        foreach (var bone in HumanoidRig.Bones.All)
        {
            var a = _angles.TryGetValue(bone, out var v) ? v : Vector3.Zero;
            clip.Bone(bone).Rotate(time, a.X, a.Y, a.Z, ease);
        }
        clip.Bone(HumanoidRig.Bones.Hips).Move(time, HipsOffset, ease);
    }
}
