using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Animation;

/// <summary>Bone binding: the bones below the animator that the controller's clips name, found once.</summary>
public sealed partial class Animator
{
    private readonly HashSet<string> _missingBones = new();
    private readonly Dictionary<Transform, BonePose> _restPoses = new();
    private BoneBinding[] _bones = Array.Empty<BoneBinding>();
    private Dictionary<AnimationClip, int[]> _trackBones = new();

    // Set when another animator already poses one of the bones: both then write at once, in evaluation order.
    private bool _posesAtOnce;

    // The bones with no other bone above them: a listener anywhere in the rig lives below one of these.
    private Transform[] _topBones = Array.Empty<Transform>();

    /// <summary>Finds every bone the controller's clips name, once, and sizes the pose buffers.</summary>
    private void Bind()
    {
        _bound = true;
        _bonesMarked = false;
        var controller = _controller!;
        var bones = new List<BoneBinding>();
        var indexOf = new Dictionary<string, int>();
        var trackBones = new Dictionary<AnimationClip, int[]>();
        foreach (var clip in controller.Clips())
        {
            var map = new int[clip.Tracks.Count];
            for (var i = 0; i < map.Length; i++)
            {
                var track = clip.Tracks[i];
                if (!indexOf.TryGetValue(track.Bone, out var index))
                {
                    var t = FindBone(track.Bone);
                    if (t is null)
                    {
                        if (_missingBones.Add(track.Bone))
                        {
                            Host.Log.Write($"[Animator] \"{SceneObject.Name}\": no bone \"{track.Bone}\" below it; clip \"{clip.Name}\" leaves it unposed.");
                        }
                        index = -1;
                    }
                    else
                    {
                        if (!_restPoses.TryGetValue(t, out var rest))
                        {
                            rest = new BonePose(t.LocalRotation, t.LocalPosition, t.LocalScale);
                            _restPoses[t] = rest;
                        }
                        index = bones.Count;
                        bones.Add(new BoneBinding(t, rest));
                    }
                    indexOf[track.Bone] = index;
                }
                map[i] = index;
                if (index < 0) continue;
                var binding = bones[index];
                if (track.HasRotation) binding.Channels |= Channels.Rotation;
                if (track.HasPosition) binding.Channels |= Channels.Position;
                if (track.HasScale) binding.Channels |= Channels.Scale;
                bones[index] = binding;
            }
            trackBones[clip] = map;
            FindEventReceivers(clip);
        }
        ReleaseBones();
        _posesAtOnce = false;
        foreach (var binding in bones)
        {
            var t = binding.Transform!;
            if (t.PoseSource is null) t.PoseSource = this;
            else if (!ReferenceEquals(t.PoseSource, this)) _posesAtOnce = true;
        }
        _bones = bones.ToArray();
        _topBones = TopBones(_bones);
        _trackBones = trackBones;
        _output = new BonePose[_bones.Length];
        foreach (var l in _layers)
        {
            l.Pose = new BonePose[_bones.Length];
            l.FadeFrom = new BonePose[_bones.Length];
            for (var b = 0; b < _bones.Length; b++) l.Pose[b] = l.Layer.IsAdditive ? BonePose.Identity : _bones[b].Rest;
            l.Tracks = l.State.Clip is { } clip && trackBones.TryGetValue(clip, out var map) ? map : null;
            l.FadeDuration = 0f;
        }
    }

    /// <summary>
    /// Looks up now, as the animator binds, the operations the clip's events call: the first look-up of each
    /// compiles a delegate (tens of kilobytes), which must not land in the frame that fires the event.
    /// </summary>
    private void FindEventReceivers(AnimationClip clip)
    {
        var events = clip.Events;
        var components = SceneObject.Components;
        for (var e = 0; e < events.Count; e++)
        {
            for (var i = 0; i < components.Count; i++) AnimationEventReceivers.Find(components[i].GetType(), events[e].Name);
        }
    }

    /// <summary>Stops being the pose source of the bones bound so far.</summary>
    private void ReleaseBones()
    {
        foreach (var bone in _bones)
        {
            if (bone.Transform is { } t && ReferenceEquals(t.PoseSource, this)) t.PoseSource = null;
        }
    }

    private static Transform[] TopBones(BoneBinding[] bones)
    {
        var all = new HashSet<Transform>();
        foreach (var b in bones) all.Add(b.Transform!);
        var top = new List<Transform>();
        foreach (var t in all)
        {
            var covered = false;
            for (var p = t.Parent; p is not null && !covered; p = p.Parent) covered = all.Contains(p);
            if (!covered) top.Add(t);
        }
        return top.ToArray();
    }

    private Transform? FindBone(string name)
    {
        if (name.Length == 0) return Transform;
        if (name.Contains('/')) return Transform.Find(name);
        return FindDescendant(Transform, name);
    }

    private static Transform? FindDescendant(Transform parent, string name)
    {
        var children = parent.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.Name == name) return children[i];
        }
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindDescendant(children[i], name);
            if (found is not null) return found;
        }
        return null;
    }

    [Flags]
    private enum Channels : byte
    {
        None = 0,
        Rotation = 1,
        Position = 2,
        Scale = 4,
    }

    private struct BoneBinding
    {
        public BoneBinding(Transform transform, BonePose rest)
        {
            Transform = transform;
            Rest = rest;
            Channels = Channels.None;
        }

        public readonly Transform? Transform;
        public readonly BonePose Rest;
        public Channels Channels;
    }
}


/// <summary>A bone's local pose (or, in an additive layer, its offset).</summary>
internal struct BonePose
{
    public static readonly BonePose Identity = new(Quaternion.Identity, Vector3.Zero, Vector3.One);

    public BonePose(Quaternion rotation, Vector3 position, Vector3 scale)
    {
        Rotation = rotation;
        Position = position;
        Scale = scale;
    }

    public Quaternion Rotation;
    public Vector3 Position;
    public Vector3 Scale;
}
