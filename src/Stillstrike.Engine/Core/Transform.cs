using System.Numerics;

namespace Stillstrike.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent–child
/// hierarchy in sibling order. World values are derived from the chain of parents and cached: a change
/// marks the transform and its subtree stale (a subtree already stale is not walked again unless a change
/// listener lives in it), and the first read recomputes from the nearest fresh parent. So posing every bone
/// of a rig marks each of its transforms at most once, and not at all while nothing reads them.
/// A bone may also be posed on demand: its animator leaves the pose pending, and the first read or write of
/// the bone (or of anything below it) has the animator write it first.
/// Convention: x right, y up, z forward.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World cache. Invariant: a stale transform has only stale descendants.
    private bool _worldStale = true;
    private bool _inverseStale = true;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;

    private Action<Transform>? _changed;
    private bool _silenced;
    // Change handlers on this transform and everything below it; a stale subtree without any needs no walk.
    private int _listenersBelow;
    // Of those, the ones on this transform itself.
    private int _listenersHere;
    // Children whose world cache is fresh. With none, and no listener below the children's level, a change here
    // need not visit the children: each would find itself stale with nothing to tell.
    private int _freshChildren;
    private int _version;

    /// <summary>The animator whose pending pose this transform waits for, if it is a bone.</summary>
    internal IPendingPose? PoseSource;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>Makes room for <paramref name="count"/> children, so that parenting that many later allocates nothing.</summary>
    public void ReserveChildren(int count) => _children.EnsureCapacity(count);

    public Transform GetChild(int index) => _children[index];

    /// <summary>Raised after the transform or one of its parents moved by code (the physics bridge listens).</summary>
    internal event Action<Transform>? Changed
    {
        add
        {
            var before = _changed;
            _changed += value;
            if (!ReferenceEquals(before, _changed)) AddOwnListeners(1);
        }
        remove
        {
            var before = _changed;
            _changed -= value;
            if (!ReferenceEquals(before, _changed)) AddOwnListeners(-1);
        }
    }

    /// <summary>
    /// Differs from the value last read whenever this transform or a parent changed since; lets caches know
    /// when to refresh. (Reading it settles the world cache, so the next change bumps it again.)
    /// </summary>
    public int Version
    {
        get
        {
            Refresh();
            return _version;
        }
    }

    public Vector3 LocalPosition
    {
        get
        {
            SettlePose();
            return _localPosition;
        }
        set
        {
            SettlePose();
            _localPosition = value;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            SettlePose();
            return _localRotation;
        }
        set
        {
            SettlePose();
            _localRotation = Quaternion.Normalize(value);
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get
        {
            SettlePose();
            return _localScale;
        }
        set
        {
            SettlePose();
            _localScale = value;
            MarkChanged();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(LocalRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _worldPosition;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew that rotated non-uniform parents would add.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    /// <summary>
    /// <see cref="LossyScale"/> without refreshing the world pose: scale follows from the local scales alone, so a
    /// check of it after a move costs no matrix (colliders ask this on every move of their object).
    /// </summary>
    internal Vector3 ChainScale()
    {
        if (!_worldStale) return _lossyScale;
        SettlePose();
        return Parent is null ? _localScale : Parent.ChainScale() * _localScale;
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-parent matrix (row vectors: scale, then rotate, then translate).</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            SettlePose();
            return LocalMatrixOfFields();
        }
    }

    // Scale, rotate, translate without the two matrix products: the rotation's rows scaled, the position below.
    private Matrix4x4 LocalMatrixOfFields()
    {
        var m = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = _localPosition.X; m.M42 = _localPosition.Y; m.M43 = _localPosition.Z;
        return m;
    }

    /// <summary>A pending pose of this bone's animator is written before anything reads or writes the bone.</summary>
    private void SettlePose()
    {
        if (PoseSource is { PosePending: true } source) source.ApplyPendingPose();
    }

    /// <summary>Local-to-world matrix.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (_inverseStale)
            {
                _worldToLocal = Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
                _inverseStale = false;
            }
            return _worldToLocal;
        }
    }

    private void Refresh()
    {
        if (!_worldStale) return;
        // A pending pose keeps its bones stale, so it is met here on the way up from anything below them.
        SettlePose();
        var parent = Parent;
        parent?.Refresh();
        var local = LocalMatrixOfFields();
        if (parent is null)
        {
            _localToWorld = local;
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = local * parent._localToWorld;
            _worldPosition = Vector3.Transform(_localPosition, parent._localToWorld);
            _worldRotation = Quaternion.Normalize(parent._worldRotation * _localRotation);
            _lossyScale = parent._lossyScale * _localScale;
        }
        _worldStale = false;
        if (parent is not null) parent._freshChildren++;
        _inverseStale = true;
    }

    /// <summary>Sets the world pose with one change notice (the physics write-back and the camera brain do this often).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null) SetLocalPositionAndRotation(position, rotation);
        else SetLocalPositionAndRotation(Parent.InverseTransformPoint(position), Quaternion.Inverse(Parent.Rotation) * rotation);
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        SettlePose();
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkChanged();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>A local direction in world space; neither scale nor position applies.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Turns so that forward points at <paramref name="worldPoint"/>, keeping up near <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    /// <summary>Rotates about a world axis by <paramref name="degrees"/>.</summary>
    public void Rotate(Vector3 worldAxis, float degrees) =>
        Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * MathUtil.Deg2Rad) * Rotation;

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene's root).
    /// With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        SettlePose();
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"Cannot parent \"{SceneObject.Name}\" under its own child.");
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var oldScene = SceneObject.Scene;

        if (Parent is null) oldScene?.RemoveRoot(SceneObject);
        else
        {
            Parent.AddListenersUpward(-_listenersBelow);
            Parent._children.Remove(this);
            if (!_worldStale) Parent._freshChildren--;
        }

        Parent = parent;
        if (parent is null) oldScene?.AddRoot(SceneObject);
        else
        {
            parent._children.Add(this);
            parent.AddListenersUpward(_listenersBelow);
            if (!_worldStale) parent._freshChildren++;
        }

        if (worldPositionStays)
        {
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkChanged();
        SceneObject.OnParentChanged();
    }

    /// <summary>
    /// Leaves the parent for good as the object is destroyed: no stop at the scene's root, no change notices.
    /// Children go last to first, so the search from the end finds them at once.
    /// </summary>
    internal void DetachDestroyed()
    {
        if (Parent is null) return;
        Parent.AddListenersUpward(-_listenersBelow);
        Parent._children.RemoveAt(Parent._children.LastIndexOf(this));
        if (!_worldStale) Parent._freshChildren--;
        Parent = null;
        MarkStaleSilently();
    }

    // The world pose changed without it counting as a move: no version, no notice.
    private void MarkStaleSilently()
    {
        if (_worldStale) return;
        TurnStale();
        if (_freshChildren == 0) return;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkStaleSilently();
    }

    private void AddOwnListeners(int count)
    {
        _listenersHere += count;
        AddListenersUpward(count);
    }

    private void AddListenersUpward(int count)
    {
        if (count == 0) return;
        for (var t = this; t is not null; t = t.Parent)
        {
            var had = t._listenersBelow != 0;
            t._listenersBelow += count;
            // A bone's animator keeps whether its rig is listened to, rather than reading its top bones every frame.
            if (had != (t._listenersBelow != 0)) t.PoseSource?.ListenersBelowChanged(t, !had);
        }
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The first child with this name, searched one level deep; a path "a/b" descends.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.SceneObject.Name == part) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>True when this is <paramref name="other"/> or lies beneath it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
        {
            if (p == other) return true;
        }
        return false;
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    // A stale transform without listeners below has not been read since it was last marked: nothing to tell.
    private void MarkChanged()
    {
        if (_worldStale && _listenersBelow == 0) return;
        // Stale before the notice, so a listener reading this transform sees the new pose.
        _version++;
        if (!_worldStale) TurnStale();
        if (!_silenced) _changed?.Invoke(this);
        if (ChildrenNeedNoWalk) return;
        for (var i = 0; i < _children.Count; i++) _children[i].ParentChanged();
    }

    private void ParentChanged()
    {
        if (_worldStale && _listenersBelow == 0) return;
        _version++;
        if (!_worldStale) TurnStale();
        _changed?.Invoke(this);
        if (ChildrenNeedNoWalk) return;
        for (var i = 0; i < _children.Count; i++) _children[i].ParentChanged();
    }

    // Every child stale and no listener in any child's subtree: the children's own walk would stop at once.
    private bool ChildrenNeedNoWalk => _freshChildren == 0 && _listenersBelow == _listenersHere;

    private void TurnStale()
    {
        _worldStale = true;
        if (Parent is not null) Parent._freshChildren--;
    }

    /// <summary>
    /// Sets the chosen channels of the local pose with one change, and none when nothing differs (the animator
    /// writes its bones so).
    /// </summary>
    internal void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale, bool setPosition, bool setRotation, bool setScale)
    {
        // Another animator's pending pose of the same bone goes first, as it was evaluated first.
        SettlePose();
        if (!setPosition) position = _localPosition;
        rotation = setRotation ? Quaternion.Normalize(rotation) : _localRotation;
        if (!setScale) scale = _localScale;
        if (position == _localPosition && rotation == _localRotation && scale == _localScale) return;
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        MarkChanged();
    }

    /// <summary>Whether a change listener lives on this transform or below it.</summary>
    internal bool HasListenersBelow => _listenersBelow != 0;

    /// <summary>
    /// Stops counting a subscribed <see cref="Changed"/> handler as a listener, or counts it again. A handler whose
    /// owner ignores moves for a while (a body or collider out of the physics world, like a living character's
    /// ragdoll) stays subscribed, since adding to the event allocates; uncounted, it no longer makes every change
    /// of its subtree a walk, nor its rig posed ahead of any read. It is still called when a walk passes for others.
    /// </summary>
    internal void SetListenerDormant(bool dormant) => AddOwnListeners(dormant ? -1 : 1);

    /// <summary>Marks the transform changed without a new value: its animator's pose is pending.</summary>
    internal void MarkPosePending() => MarkChanged();

    /// <summary>Sets the world pose without telling listeners; the physics bridge uses it to avoid echoing its own moves.</summary>
    internal void SetWorldPoseSilently(Vector3 position, Quaternion rotation)
    {
        var was = _silenced;
        _silenced = true;
        try { SetPositionAndRotation(position, rotation); }
        finally { _silenced = was; }
    }
}

/// <summary>An animator that has advanced but not yet written its bones (see <see cref="Transform.PoseSource"/>).</summary>
internal interface IPendingPose
{
    bool PosePending { get; }

    /// <summary>Writes the pose evaluated last; clears <see cref="PosePending"/> before writing.</summary>
    void ApplyPendingPose();

    /// <summary><paramref name="bone"/>'s subtree gained its first change listener, or lost its last.</summary>
    void ListenersBelowChanged(Transform bone, bool listened);
}
