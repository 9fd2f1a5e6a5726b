using System.Numerics;
using System.Runtime.InteropServices;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Animation;

/// <summary>How a key is approached from the key before it.</summary>
public enum KeyEase
{
    Linear,

    /// <summary>Slow out of the previous key and slow into this one (holds read well on poses).</summary>
    Smooth,

    /// <summary>Accelerates into this key: strikes and impacts.</summary>
    In,

    /// <summary>Decelerates into this key: recoveries and settles.</summary>
    Out,
}

/// <summary>A named moment of a clip; the animator calls the operation of that name when its playhead passes it.</summary>
/// <param name="Name">The operation to call on the components of the animator's object.</param>
/// <param name="NormalizedTime">Where in the clip, 0 (start) to 1 (end).</param>
public readonly record struct AnimationEvent(string Name, float NormalizedTime);

/// <summary>
/// A motion of named bones over normalised time (0 to 1 spans <see cref="Duration"/> seconds), with events.
/// Keys are relative to each bone's rest pose (its local pose when an animator first bound it):
/// rotation = rest × key, position = rest + key, scale = rest × key; in an additive layer they are offsets
/// over the pose below. A bone name "" is the animator's own object; "a/b" is a path below it; any other name
/// is the first descendant of that name. A clip becomes read-only once a controller that uses it is played.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    public AnimationClip(string name, float duration)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A clip needs a name.", nameof(name));
        if (!(duration >= MinimumDuration) || float.IsInfinity(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"Clip \"{name}\" needs a duration of at least {MinimumDuration} s.");
        }
        Name = name;
        Duration = duration;
    }

    /// <summary>Shortest clip accepted; it bounds how many passes one frame can make.</summary>
    public const float MinimumDuration = 0.01f;

    public string Name { get; }

    /// <summary>Seconds for one pass at speed 1.</summary>
    public float Duration { get; }

    public IReadOnlyList<BoneTrack> Tracks => _tracks;

    /// <summary>The events in time order (events at the same time keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public bool IsSealed { get; private set; }

    /// <summary>The keys of one bone, made on first use.</summary>
    public BoneTrack Bone(string bone)
    {
        ArgumentNullException.ThrowIfNull(bone);
        foreach (var t in _tracks)
        {
            if (t.Bone == bone) return t;
        }
        ThrowIfSealed();
        var track = new BoneTrack(this, bone);
        _tracks.Add(track);
        return track;
    }

    public AnimationClip AddEvent(string name, float normalizedTime)
    {
        ThrowIfSealed();
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException($"An event of clip \"{Name}\" needs an operation name.", nameof(name));
        CheckTime(normalizedTime, $"event \"{name}\"");
        var at = _events.Count;
        while (at > 0 && _events[at - 1].NormalizedTime > normalizedTime) at--;
        _events.Insert(at, new AnimationEvent(name, normalizedTime));
        return this;
    }

    internal void Seal() => IsSealed = true;

    internal void ThrowIfSealed()
    {
        if (IsSealed) throw new InvalidOperationException($"Clip \"{Name}\" is in use by an animator and can no longer change.");
    }

    internal void CheckTime(float time, string what)
    {
        if (!(time >= 0f && time <= 1f))
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Clip \"{Name}\": {what} must lie at a normalised time from 0 to 1.");
        }
    }

    public override string ToString() => $"{Name} ({Duration:0.###} s)";
}

/// <summary>The rotation, position and scale keys of one bone in a clip.</summary>
public sealed class BoneTrack
{
    private readonly AnimationClip _clip;
    private readonly KeyCurve<Quaternion> _rotations = new();
    private readonly KeyCurve<Vector3> _positions = new();
    private readonly KeyCurve<Vector3> _scales = new();

    internal BoneTrack(AnimationClip clip, string bone)
    {
        _clip = clip;
        Bone = bone;
    }

    public string Bone { get; }

    public bool HasRotation => _rotations.Count > 0;

    public bool HasPosition => _positions.Count > 0;

    public bool HasScale => _scales.Count > 0;

    /// <summary>A rotation key from Euler angles in degrees (z, then x, then y, as <see cref="MathUtil.FromEuler"/>).</summary>
    public BoneTrack Rotate(float time, float x, float y, float z, KeyEase ease = KeyEase.Smooth) =>
        Rotate(time, MathUtil.FromEuler(new Vector3(x, y, z)), ease);

    public BoneTrack Rotate(float time, Quaternion rotation, KeyEase ease = KeyEase.Smooth)
    {
        Check(time, "rotation key");
        _rotations.Set(time, Quaternion.Normalize(rotation), ease);
        return this;
    }

    /// <summary>A position key: an offset from the bone's rest position, in its parent's space.</summary>
    public BoneTrack Move(float time, Vector3 offset, KeyEase ease = KeyEase.Smooth)
    {
        Check(time, "position key");
        _positions.Set(time, offset, ease);
        return this;
    }

    /// <summary>A scale key: a factor on the bone's rest scale.</summary>
    public BoneTrack Scale(float time, Vector3 factor, KeyEase ease = KeyEase.Smooth)
    {
        Check(time, "scale key");
        _scales.Set(time, factor, ease);
        return this;
    }

    public BoneTrack Scale(float time, float factor, KeyEase ease = KeyEase.Smooth) => Scale(time, new Vector3(factor), ease);

    public Quaternion SampleRotation(float time)
    {
        if (!_rotations.Locate(time, out var i, out var f)) return _rotations.Count == 0 ? Quaternion.Identity : _rotations.Value(i);
        return Quaternion.Slerp(_rotations.Value(i), _rotations.Value(i + 1), f);
    }

    public Vector3 SamplePosition(float time)
    {
        if (!_positions.Locate(time, out var i, out var f)) return _positions.Count == 0 ? Vector3.Zero : _positions.Value(i);
        return Vector3.Lerp(_positions.Value(i), _positions.Value(i + 1), f);
    }

    public Vector3 SampleScale(float time)
    {
        if (!_scales.Locate(time, out var i, out var f)) return _scales.Count == 0 ? Vector3.One : _scales.Value(i);
        return Vector3.Lerp(_scales.Value(i), _scales.Value(i + 1), f);
    }

    private void Check(float time, string what)
    {
        _clip.ThrowIfSealed();
        _clip.CheckTime(time, $"bone \"{Bone}\" {what}");
    }
}

/// <summary>Keys in time order; a key set at an existing time replaces it.</summary>
internal sealed class KeyCurve<T>
{
    private readonly List<float> _times = new();
    private readonly List<T> _values = new();
    private readonly List<KeyEase> _eases = new();

    public int Count => _times.Count;

    public T Value(int index) => _values[index];

    // The list's own search answers the same, but its comparer for float is made by reflection, so the framework's
    // search code over float is compiled at run time on the first animator's first key.
    private int Find(float time) => CollectionsMarshal.AsSpan(_times).BinarySearch(time);

    public void Set(float time, T value, KeyEase ease)
    {
        var at = Find(time);
        if (at >= 0)
        {
            _values[at] = value;
            _eases[at] = ease;
            return;
        }
        at = ~at;
        _times.Insert(at, time);
        _values.Insert(at, value);
        _eases.Insert(at, ease);
    }

    /// <summary>
    /// Finds the segment around <paramref name="time"/>: true with its first key and eased fraction, or false
    /// with the key to hold (before the first key, after the last, or a single key).
    /// </summary>
    public bool Locate(float time, out int index, out float fraction)
    {
        fraction = 0f;
        var n = _times.Count;
        if (n == 0) { index = 0; return false; }
        if (time <= _times[0]) { index = 0; return false; }
        if (time >= _times[n - 1]) { index = n - 1; return false; }
        var at = Find(time);
        if (at >= 0) { index = at; return false; }
        index = ~at - 1;
        var t0 = _times[index];
        var span = _times[index + 1] - t0;
        var f = span > 0f ? (time - t0) / span : 1f;
        fraction = _eases[index + 1] switch
        {
            KeyEase.Smooth => f * f * (3f - 2f * f),
            KeyEase.In => f * f,
            KeyEase.Out => 1f - (1f - f) * (1f - f),
            _ => f,
        };
        return true;
    }
}
