using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Advances by the frame's scaled time.</summary>
    Normal,

    /// <summary>Advances by real frame time, whatever the time scale (menus, pointers).</summary>
    UnscaledTime,
}

/// <summary>Where a layer of an animator is: its state and the playhead (whole passes plus the fraction of this one).</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays an <see cref="AnimationController"/> on the bones below its object: each frame (after tweens) it takes
/// the transitions whose conditions hold, advances the states, poses the bones and then calls the operation
/// named by every animation event the playhead passed on each live component of its own object — once per
/// pass of the clip, even when one long frame skips over it, and not for a state left before the event.
/// Parameters are addressed by ids from <see cref="StringToHash"/>; swapping the controller keeps the values of
/// parameters of the same name and kind and restarts every layer in its default state. While disabled it
/// neither poses nor fires events; the bones keep their last pose.
/// The bones are written on demand: an evaluation leaves its pose pending and marks the bones stale, and the
/// first read or write of a bone or of anything below it (drawing, a spawn point in a hand, an event receiver)
/// writes the pose evaluated last. What anyone sees of the bones is the same as if each evaluation wrote
/// them, but a rig nobody looks at (headless) is never posed. A rig with change listeners in it (colliders
/// riding its bones) is written at once, as the physics bridge must hear each move.
/// </summary>
public sealed partial class Animator : Component, IPendingPose
{
    private const int MaxPassesPerFrame = 1000;

    // Sized up front: growing it the first time a clip fires an event would allocate in the fight.
    private readonly List<string> _pendingEvents = new(4);
    // Something was added to the list above since it was last emptied.
    private bool _eventsQueued;
    private readonly HashSet<string> _unreceivedEvents = new();
    private AnimationController? _controller;
    private LayerPlayback[] _layers = Array.Empty<LayerPlayback>();
    private BonePose[] _output = Array.Empty<BonePose>();
    private bool _bound;
    private int _generation;
    private AnimationSystem? _system;
    private bool _posePending;
    // The bones were marked for the pending pose and nothing has settled it since: they are all still stale.
    private bool _bonesMarked;

    public AnimationController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            value?.Seal();
            // The old controller's last evaluation is what the bones show until the new one poses them.
            WritePendingPose();
            _controller = value;
            _generation++;
            _changes++;
            AdoptParameters(value);
            _layers = value is null ? Array.Empty<LayerPlayback>() : LayersFor(value);
            _bound = false;
        }
    }

    /// <summary>
    /// A sphere in this object's space that holds everything drawn below the bones this animator poses (a weapon in
    /// a hand included) in any pose it plays; a radius of 0 (the default) tells nothing. A window leaves a whole rig
    /// whose sphere and shadow lie out of view undrawn before its pose is written (<see cref="TryGetDrawSphere"/>).
    /// </summary>
    public Vector3 DrawCentre { get; set; }

    /// <inheritdoc cref="DrawCentre"/>
    public float DrawRadius { get; set; }

    /// <summary>The <see cref="DrawCentre"/> sphere in world space, scaled with this object; false when no radius is told.</summary>
    public bool TryGetDrawSphere(out Vector3 centre, out float radius)
    {
        if (!(DrawRadius > 0f))
        {
            centre = default;
            radius = 0f;
            return false;
        }
        var world = Transform.LocalToWorldMatrix;
        centre = Vector3.Transform(DrawCentre, world);
        var scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
        radius = DrawRadius * MathF.Sqrt(scale);
        return true;
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Raised when a trigger is set, with its id (whether or not a transition then takes it).</summary>
    public event Action<int>? TriggerSet;

    public int LayerCount => _layers.Length;

    // --- Playback -----------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        var l = Layer(layer);
        return new AnimatorStateInfo(l.State.Name, (float)l.Time, l.State.Length, l.State.Loop);
    }

    /// <summary>Whether the layer is still cross-fading into its state.</summary>
    public bool IsInTransition(int layer = 0) => Layer(layer).FadeDuration > 0f;

    /// <summary>Jumps a layer to a state at once, without a fade; events at <paramref name="normalizedTime"/> fire on the next advance.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var l = Layer(layer);
        var state = l.Layer.FindState(stateName)
            ?? throw new ArgumentException($"Layer \"{l.Layer.Name}\" of controller \"{_controller!.Name}\" has no state \"{stateName}\".", nameof(stateName));
        _generation++;
        Enter(l, state, 0f, Math.Max(0f, normalizedTime));
    }

    /// <summary>Looks the bones up again (after children were added or renamed); rest poses already taken are kept.</summary>
    public void Rebind()
    {
        WritePendingPose();
        _bound = false;
        // Bindings made or prepared before name the bones as they were; the current layers play on.
        _bindings = null;
    }

    // --- Hooks --------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        _system ??= AnimationSystem.For(Host);
        _system.Add(this);
    }

    protected internal override void OnDisable()
    {
        _generation++;
        _system?.Remove(this);
    }

    protected internal override void OnDestroy()
    {
        // The bones keep the last evaluated pose and are free for another animator.
        WritePendingPose();
        ReleaseBones();
    }

    // --- The update ---------------------------------------------------------------------

    internal void Evaluate(float deltaSeconds)
    {
        if (_controller is null) return;
        if (!_bound)
        {
            var mark = Host.Allocations?.Enter() ?? -1;
            Bind();
            Host.Allocations?.Leave(mark, typeof(Animator), "bone binding");
        }
        var dt = Math.Max(0f, deltaSeconds * Speed);
        var generation = _generation;

        for (var i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            // Those transitions test only parameters and the state: with neither changed since this layer last found
            // none to take, it would find none again (a crowd's running characters skip reading their parameters).
            if (l.QuietAt != _changes)
            {
                var before = _changes;
                TryTransitions(l, withExitTime: false);
                if (_changes == before) l.QuietAt = before;
            }
            Advance(l, dt);
            TryTransitions(l, withExitTime: true);
            l.CaptureForSampling();
        }

        PoseOrLeavePending();

        // Most frames queue no event: the list is not touched then.
        if (!_eventsQueued) return;
        _eventsQueued = false;
        for (var i = 0; i < _pendingEvents.Count; i++)
        {
            // A receiver may disable the animator or swap its controller: what it had queued no longer applies.
            if (!IsActiveAndEnabled || generation != _generation) break;
            Dispatch(_pendingEvents[i]);
        }
        _pendingEvents.Clear();
    }

    private void TryTransitions(LayerPlayback l, bool withExitTime)
    {
        var any = l.Layer.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.ExitTime.HasValue != withExitTime) continue;
            if (t.Destination == l.State && !t.CanTransitionToSelf) continue;
            if (TryTake(l, t)) return;
        }
        var own = l.State.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.ExitTime.HasValue != withExitTime) continue;
            if (TryTake(l, t)) return;
        }
    }

    private bool TryTake(LayerPlayback l, AnimatorTransition t)
    {
        if (t.ExitTime is { } exit && !ExitReached(l, exit)) return false;
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            if (!Holds(conditions[i])) return false;
        }
        for (var i = 0; i < conditions.Count; i++)
        {
            var p = conditions[i].Parameter;
            if (p.Type == AnimatorParameterType.Trigger) Write(ref ControllerSlot(p), 0f);
        }
        Enter(l, t.Destination, t.FadeSeconds, 0f);
        return true;
    }

    private static bool ExitReached(LayerPlayback l, float exit)
    {
        if (!l.State.Loop || exit > 1f) return l.Time >= exit;
        // On a looping state the exit point recurs each pass: it counts in the frame that passed it.
        if (l.Time <= l.PreviousTime) return false;
        var pass = Math.Floor(l.PreviousTime);
        for (var point = pass + exit; point <= l.Time; point += 1.0)
        {
            if (point > l.PreviousTime) return true;
        }
        return false;
    }

    private bool Holds(in AnimatorCondition c)
    {
        var value = ControllerSlot(c.Parameter).Value;
        return c.Mode switch
        {
            AnimatorConditionMode.If => value != 0f,
            AnimatorConditionMode.IfNot => value == 0f,
            AnimatorConditionMode.Greater => value > c.Threshold,
            AnimatorConditionMode.Less => value < c.Threshold,
            AnimatorConditionMode.Equal => MathF.Abs(value - c.Threshold) < 1e-4f,
            AnimatorConditionMode.NotEqual => MathF.Abs(value - c.Threshold) >= 1e-4f,
            _ => false,
        };
    }

    private void Enter(LayerPlayback l, AnimatorState state, float fadeSeconds, float normalizedTime)
    {
        if (fadeSeconds > 0f)
        {
            // The fade starts from the pose of the last evaluation, whether or not anyone had it written.
            if (l.SampleStale) Sample(l);
            Array.Copy(l.Pose, l.FadeFrom, l.Pose.Length);
            l.FadeDuration = fadeSeconds;
            l.FadeElapsed = 0f;
        }
        else
        {
            l.FadeDuration = 0f;
        }
        l.State = state;
        _changes++;
        l.Time = normalizedTime;
        l.PreviousTime = normalizedTime;
        l.FreshEntry = true;
        l.Tracks = state.Clip is { } clip && _trackBones.TryGetValue(clip, out var map) ? map : null;
    }

    private void Advance(LayerPlayback l, float dt)
    {
        l.PreviousTime = l.Time;
        if (l.FadeDuration > 0f)
        {
            l.FadeElapsed += dt;
            if (l.FadeElapsed >= l.FadeDuration) l.FadeDuration = 0f;
        }
        var state = l.State;
        var step = dt * state.Speed / state.Length;
        if (step <= 0f) return;
        var from = l.Time;
        var to = from + step;
        l.Time = to;
        var inclusive = l.FreshEntry;
        l.FreshEntry = false;
        if (state.Clip is { } clip && clip.Events.Count > 0) CollectEvents(clip, state.Loop, from, to, inclusive);
    }

    private void CollectEvents(AnimationClip clip, bool loop, double from, double to, bool includeFrom)
    {
        var events = clip.Events;
        var lastPass = loop ? Math.Floor(to) : 0.0;
        // Bounds the work of one absurd frame; a real frame covers a handful of passes at most.
        var firstPass = loop ? Math.Max(Math.Floor(from), lastPass - MaxPassesPerFrame) : 0.0;
        for (var pass = firstPass; pass <= lastPass; pass += 1.0)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var at = pass + events[i].NormalizedTime;
                if ((at > from || (includeFrom && at == from)) && at <= to)
                {
                    _pendingEvents.Add(events[i].Name);
                    _eventsQueued = true;
                }
            }
        }
    }

    private void Dispatch(string name)
    {
        var components = SceneObject.Components;
        var received = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            var call = AnimationEventReceivers.Find(c.GetType(), name);
            if (call is null) continue;
            received = true;
            var mark = Host.Allocations?.Enter() ?? -1;
            try
            {
                call(c);
            }
            catch (Exception e)
            {
                Host.ReportFailure($"Animation event \"{name}\"", c, e);
            }
            Host.Allocations?.Leave(mark, c.GetType(), name);
            if (!IsActiveAndEnabled) return;
        }
        if (!received && _unreceivedEvents.Add(name))
        {
            Host.Log.Write($"[Animator] \"{SceneObject.Name}\": no component has an operation \"{name}\" for its animation event.");
        }
    }

    // --- Posing -------------------------------------------------------------------------

    bool IPendingPose.PosePending => _posePending;

    private void PoseOrLeavePending()
    {
        // Still pending and marked, nobody to tell at once: nothing to do, and the bone list is not even read.
        if (_posePending && _bonesMarked && !_posesAtOnce && _listenedTopBones == 0) return;
        var bones = _bones;
        if (bones.Length == 0) return;
        // A bone turns fresh only through a read, and that writes the pending pose first; so while the pose stays
        // pending every bone is still stale from the last marking and marking it again would change nothing.
        var stillMarked = _posePending && _bonesMarked;
        _posePending = true;
        if (_posesAtOnce || RigHasListeners())
        {
            WritePendingPose();
            return;
        }
        if (stillMarked) return;
        for (var b = 0; b < bones.Length; b++) bones[b].Transform?.MarkPosePending();
        _bonesMarked = true;
    }

    // Told by the bones as listeners come and go (counted afresh at each binding): reading the top bones every
    // evaluation cost a crowd a cache miss per character per frame.
    private bool RigHasListeners() => _listenedTopBones > 0;

    void IPendingPose.ListenersBelowChanged(Transform bone, bool listened)
    {
        if (Array.IndexOf(_topBones, bone) >= 0) _listenedTopBones += listened ? 1 : -1;
    }

    void IPendingPose.ApplyPendingPose() => WritePendingPose();

    /// <summary>Writes the bones as the last evaluation left the layers, if that is not done yet.</summary>
    private void WritePendingPose()
    {
        if (!_posePending) return;
        // Cleared first: the bone writes below read the bones back, which must not come here again.
        _posePending = false;
        _bonesMarked = false;
        var n = _bones.Length;
        if (n == 0) return;
        for (var li = 0; li < _layers.Length; li++)
        {
            if (_layers[li].SampleStale) Sample(_layers[li]);
        }

        var baseLayer = _layers[0];
        Array.Copy(baseLayer.Pose, _output, n);
        for (var li = 1; li < _layers.Length; li++)
        {
            var l = _layers[li];
            var w = l.Layer.Weight;
            if (w <= 0f) continue;
            for (var b = 0; b < n; b++)
            {
                ref var o = ref _output[b];
                var add = l.Pose[b];
                o.Rotation = Quaternion.Normalize(o.Rotation * (w >= 1f ? add.Rotation : Quaternion.Slerp(Quaternion.Identity, add.Rotation, w)));
                o.Position += add.Position * w;
                o.Scale *= Vector3.Lerp(Vector3.One, add.Scale, w);
            }
        }

        for (var b = 0; b < n; b++)
        {
            ref var bone = ref _bones[b];
            var t = bone.Transform;
            if (t is null) continue;
            ref var pose = ref _output[b];
            var channels = bone.Channels;
            // One change per bone, none for a bone that keeps its pose; below a bone already marked this frame the
            // write marks nothing more.
            t.SetLocalPose(pose.Position, pose.Rotation, pose.Scale,
                (channels & Channels.Position) != 0, (channels & Channels.Rotation) != 0, (channels & Channels.Scale) != 0);
        }
    }

    /// <summary>Samples a layer's pose as its last evaluation left it (not as it may have moved on since).</summary>
    private void Sample(LayerPlayback l)
    {
        l.SampleStale = false;
        var pose = l.Pose;
        var additive = l.Layer.IsAdditive;
        for (var b = 0; b < pose.Length; b++) pose[b] = additive ? BonePose.Identity : _bones[b].Rest;

        var state = l.SampledState;
        var clip = state.Clip;
        var tracks = l.SampledTracks;
        if (clip is not null && tracks is not null)
        {
            var t = l.SampledTime;
            var time = (float)(state.Loop ? t - Math.Floor(t) : Math.Min(t, 1.0));
            for (var i = 0; i < tracks.Length; i++)
            {
                var b = tracks[i];
                if (b < 0) continue;
                var track = clip.Tracks[i];
                ref var p = ref pose[b];
                if (additive)
                {
                    if (track.HasRotation) p.Rotation = track.SampleRotation(time);
                    if (track.HasPosition) p.Position = track.SamplePosition(time);
                    if (track.HasScale) p.Scale = track.SampleScale(time);
                }
                else
                {
                    if (track.HasRotation) p.Rotation = Quaternion.Normalize(p.Rotation * track.SampleRotation(time));
                    if (track.HasPosition) p.Position += track.SamplePosition(time);
                    if (track.HasScale) p.Scale *= track.SampleScale(time);
                }
            }
        }

        if (l.SampledFadeDuration > 0f)
        {
            var w = Math.Clamp(l.SampledFadeElapsed / l.SampledFadeDuration, 0f, 1f);
            for (var b = 0; b < pose.Length; b++)
            {
                ref var p = ref pose[b];
                var from = l.FadeFrom[b];
                p.Rotation = Quaternion.Slerp(from.Rotation, p.Rotation, w);
                p.Position = Vector3.Lerp(from.Position, p.Position, w);
                p.Scale = Vector3.Lerp(from.Scale, p.Scale, w);
            }
        }
    }

    private LayerPlayback Layer(int layer)
    {
        if (_controller is null) throw new InvalidOperationException($"Animator on \"{SceneObject.Name}\" has no controller.");
        if ((uint)layer >= (uint)_layers.Length) throw new ArgumentOutOfRangeException(nameof(layer), layer, $"Controller \"{_controller.Name}\" has {_layers.Length} layer(s).");
        return _layers[layer];
    }

    private sealed class LayerPlayback
    {
        public LayerPlayback(AnimatorLayer layer)
        {
            Layer = layer;
            State = layer.DefaultState!;
            SampledState = State;
        }

        /// <summary>Back to the default state at its start, as a new layer would be; the pose buffers are kept.</summary>
        public void Restart()
        {
            QuietAt = -1;
            State = Layer.DefaultState!;
            Time = 0;
            PreviousTime = 0;
            FreshEntry = true;
            Tracks = null;
            FadeDuration = 0f;
            FadeElapsed = 0f;
            SampledState = State;
            SampledTime = 0;
            SampledTracks = null;
            SampledFadeDuration = 0f;
            SampledFadeElapsed = 0f;
            SampleStale = false;
        }

        public readonly AnimatorLayer Layer;
        public AnimatorState State;

        /// <summary>The animator's change count when this layer last found no transition without exit time to take.</summary>
        public long QuietAt = -1;
        public double Time;
        public double PreviousTime;

        /// <summary>Just entered: the first advance includes the start time itself.</summary>
        public bool FreshEntry = true;

        public int[]? Tracks;
        public BonePose[] Pose = Array.Empty<BonePose>();
        public BonePose[] FadeFrom = Array.Empty<BonePose>();
        public float FadeDuration;
        public float FadeElapsed;

        // The layer as the last evaluation left it: what its pose is sampled from, however late that happens.
        public AnimatorState SampledState;
        public double SampledTime;
        public int[]? SampledTracks;
        public float SampledFadeDuration;
        public float SampledFadeElapsed;

        /// <summary><see cref="Pose"/> is not yet sampled from the values above.</summary>
        public bool SampleStale;

        public void CaptureForSampling()
        {
            SampledState = State;
            SampledTime = Time;
            SampledTracks = Tracks;
            SampledFadeDuration = FadeDuration;
            SampledFadeElapsed = FadeElapsed;
            SampleStale = true;
        }
    }
}
