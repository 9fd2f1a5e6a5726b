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

    // How many of the top bones have a change listener below them (a collider riding a bone): the rig is then posed at once.
    private int _listenedTopBones;

    // Every controller bound here so far, or prepared: switching back to one reuses its binding.
    private Dictionary<AnimationController, Binding>? _bindings;

    /// <summary>
    /// Binds the bones <paramref name="controller"/>'s clips name now, without playing it, so that a later switch to it
    /// (a weapon picked up in the fight) finds its bones, buffers and layers made and allocates nothing. Call it
    /// while loading, once the bones exist.
    /// </summary>
    public void Prepare(AnimationController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.Seal();
        _bindings ??= new Dictionary<AnimationController, Binding>();
        if (!_bindings.ContainsKey(controller)) _bindings[controller] = Build(controller, layers: null);
    }

    /// <summary>The layers a switch to <paramref name="controller"/> plays, restarted; new ones unless it was bound before.</summary>
    private LayerPlayback[] LayersFor(AnimationController controller)
    {
        if (_bindings is not null && _bindings.TryGetValue(controller, out var binding))
        {
            foreach (var l in binding.Layers) l.Restart();
            return binding.Layers;
        }
        return NewLayers(controller, bones: 0);
    }

    /// <summary>Fresh playback for each of the controller's layers, with pose buffers for <paramref name="bones"/> bones.</summary>
    private static LayerPlayback[] NewLayers(AnimationController controller, int bones)
    {
        var layers = new LayerPlayback[controller.Layers.Count];
        for (var i = 0; i < layers.Length; i++)
        {
            layers[i] = new LayerPlayback(controller.Layers[i]);
            if (bones == 0) continue;
            layers[i].Pose = new BonePose[bones];
            layers[i].FadeFrom = new BonePose[bones];
        }
        return layers;
    }

    /// <summary>The value slots' table a switch to <paramref name="controller"/> fills, kept with its binding.</summary>
    private int[] ControllerSlotsFor(AnimationController controller, int count) =>
        _bindings is not null && _bindings.TryGetValue(controller, out var binding) && binding.ControllerSlots.Length == count
            ? binding.ControllerSlots
            : new int[count];

    /// <summary>Takes the binding of the current controller, made now unless it was bound or prepared before, and sizes the pose buffers.</summary>
    private void Bind()
    {
        _bound = true;
        _bonesMarked = false;
        var controller = _controller!;
        _bindings ??= new Dictionary<AnimationController, Binding>();
        if (!_bindings.TryGetValue(controller, out var binding)) _bindings[controller] = binding = Build(controller, _layers);
        // Prepared while another controller played, the binding's layers are the ones the switch installed.
        binding.Layers = _layers;
        binding.ControllerSlots = _controllerSlots;
        for (var i = 0; i < binding.Clips.Length; i++) FindEventReceivers(binding.Clips[i]);
        ReleaseBones();
        _posesAtOnce = false;
        foreach (var b in binding.Bones)
        {
            var t = b.Transform!;
            if (t.PoseSource is null) t.PoseSource = this;
            else if (!ReferenceEquals(t.PoseSource, this)) _posesAtOnce = true;
        }
        _bones = binding.Bones;
        _topBones = binding.TopBones;
        _listenedTopBones = 0;
        foreach (var t in _topBones)
        {
            if (t.HasListenersBelow) _listenedTopBones++;
        }
        _trackBones = binding.TrackBones;
        _output = binding.Output;
        var n = _bones.Length;
        foreach (var l in _layers)
        {
            if (l.Pose.Length != n) l.Pose = new BonePose[n];
            if (l.FadeFrom.Length != n) l.FadeFrom = new BonePose[n];
            for (var b = 0; b < n; b++) l.Pose[b] = l.Layer.IsAdditive ? BonePose.Identity : _bones[b].Rest;
            l.Tracks = l.State.Clip is { } clip && _trackBones.TryGetValue(clip, out var map) ? map : null;
            l.FadeDuration = 0f;
        }
    }

    /// <summary>Finds every bone the controller's clips name, once, with the buffers its poses need.</summary>
    private Binding Build(AnimationController controller, LayerPlayback[]? layers)
    {
        var bones = new List<BoneBinding>();
        var indexOf = new Dictionary<string, int>();
        var trackBones = new Dictionary<AnimationClip, int[]>();
        var clips = new List<AnimationClip>();
        foreach (var clip in controller.Clips())
        {
            clips.Add(clip);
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
        }
        var boneArray = bones.ToArray();
        layers ??= NewLayers(controller, boneArray.Length);
        return new Binding
        {
            Bones = boneArray,
            TopBones = TopBones(boneArray),
            TrackBones = trackBones,
            Clips = clips.ToArray(),
            Output = new BonePose[boneArray.Length],
            Layers = layers,
            ControllerSlots = new int[controller.Parameters.Count],
        };
    }

    /// <summary>What binding a controller made: its bones, each clip's track-to-bone map, and the buffers and layers that play it.</summary>
    private sealed class Binding
    {
        public BoneBinding[] Bones = Array.Empty<BoneBinding>();
        public Transform[] TopBones = Array.Empty<Transform>();
        public Dictionary<AnimationClip, int[]> TrackBones = new();
        public AnimationClip[] Clips = Array.Empty<AnimationClip>();
        public BonePose[] Output = Array.Empty<BonePose>();
        public LayerPlayback[] Layers = Array.Empty<LayerPlayback>();
        public int[] ControllerSlots = Array.Empty<int>();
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
