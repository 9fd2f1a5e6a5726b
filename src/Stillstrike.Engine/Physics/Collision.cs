using System.Collections;
using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Physics;

/// <summary>
/// What a collision entry reports: the other collider, its object and the contact points, first point first.
/// A value: the points travel inside it, so delivering one allocates nothing and a copy kept after the hook stays true.
/// </summary>
public readonly struct Collision
{
    public Collision(Collider other, IReadOnlyList<Vector3> contacts)
        : this(other, ContactPoints.From(contacts))
    {
    }

    internal Collision(Collider other, in ContactPoints contacts)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (contacts.Count == 0) throw new ArgumentException("A collision has at least one contact point.", nameof(contacts));
        Collider = other;
        Contacts = contacts;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }

    /// <summary>The object of the collider that was hit.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The body the other collider belongs to, or null when it is static.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;

    /// <summary>World contact points of the new contact; never empty.</summary>
    public ContactPoints Contacts { get; }

    /// <summary>The first contact point.</summary>
    public Vector3 FirstContact => Contacts[0];
}

/// <summary>Up to <see cref="Capacity"/> contact points (a contact manifold's most), held inline.</summary>
public struct ContactPoints : IReadOnlyList<Vector3>
{
    public const int Capacity = 4;

    private Vector3 _p0, _p1, _p2, _p3;
    private int _count;

    public readonly int Count => _count;

    public readonly Vector3 this[int index] => (uint)index < (uint)_count
        ? index switch { 0 => _p0, 1 => _p1, 2 => _p2, _ => _p3 }
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {_count} contact point(s).");

    /// <summary>Adds a point; false when already full.</summary>
    public bool Add(Vector3 point)
    {
        switch (_count)
        {
            case 0: _p0 = point; break;
            case 1: _p1 = point; break;
            case 2: _p2 = point; break;
            case 3: _p3 = point; break;
            default: return false;
        }
        _count++;
        return true;
    }

    public static ContactPoints From(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count > Capacity) throw new ArgumentException($"At most {Capacity} contact points.", nameof(points));
        var made = new ContactPoints();
        for (var i = 0; i < points.Count; i++) made.Add(points[i]);
        return made;
    }

    public readonly Enumerator GetEnumerator() => new(this);

    readonly IEnumerator<Vector3> IEnumerable<Vector3>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Vector3>
    {
        private readonly ContactPoints _points;
        private int _index;

        internal Enumerator(in ContactPoints points)
        {
            _points = points;
            _index = -1;
        }

        public readonly Vector3 Current => _points[_index];

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < _points.Count;

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}
