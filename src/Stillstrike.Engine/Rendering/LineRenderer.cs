using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Rendering;

/// <summary>How a line's ribbon is turned.</summary>
public enum LineAlignment
{
    /// <summary>The ribbon turns about each segment to face the camera.</summary>
    View,

    /// <summary>The ribbon lies flat in the plane at right angles to the object's up (on the ground for an upright object).</summary>
    Flat,
}

/// <summary>One corner of a line's ribbon, in world space.</summary>
public readonly record struct RibbonVertex(Vector3 Position, Color Color);

/// <summary>
/// A polyline drawn as a flat, unlit ribbon whose width and colour run from the start values to the end
/// values along its length. Points are in world space or in the object's local space.
/// </summary>
public sealed class LineRenderer : Component, IRegistryEntry
{
    private Vector3[] _positions = new Vector3[2];

    public bool UseWorldSpace { get; set; } = true;

    public LineAlignment Alignment { get; set; } = LineAlignment.View;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public float StartWidth { get; set; } = 0.1f;

    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Number of points; growing keeps the existing points and adds zero points.</summary>
    public int PositionCount
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (var i = field; i < value; i++) _positions[i] = Vector3.Zero;
            field = value;
        }
    } = 0;

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return _positions[index];
    }

    /// <summary>Replaces all points (the count becomes the span's length).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>The points as given (world or local, per <see cref="UseWorldSpace"/>).</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, PositionCount);

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPosition(int index)
    {
        var p = GetPosition(index);
        return UseWorldSpace ? p : Transform.TransformPoint(p);
    }

    /// <summary>Ribbon corners needed for the current points: two per point (one more pair when looping).</summary>
    public int RibbonVertexCount => PositionCount < 2 ? 0 : (PositionCount + (Loop ? 1 : 0)) * 2;

    /// <summary>
    /// Writes the ribbon as a triangle strip in world space: for each point, its left then its right corner.
    /// Returns the number of vertices written (<see cref="RibbonVertexCount"/>).
    /// </summary>
    public int WriteRibbon(Vector3 cameraPosition, Span<RibbonVertex> into)
    {
        var count = RibbonVertexCount;
        if (count == 0) return 0;
        if (into.Length < count) throw new ArgumentException($"The ribbon needs {count} vertices, the buffer holds {into.Length}.", nameof(into));
        var points = PositionCount + (Loop ? 1 : 0);
        var local = !UseWorldSpace;
        var toWorld = local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var up = Transform.Up;

        var total = 0f;
        for (var i = 1; i < points; i++) total += Vector3.Distance(World(i - 1), World(i));
        var along = 0f;
        for (var i = 0; i < points; i++)
        {
            var p = World(i);
            if (i > 0) along += Vector3.Distance(World(i - 1), p);
            var t = total > 1e-6f ? along / total : i / (float)(points - 1);
            var dir = Tangent(i, points);
            var side = Alignment == LineAlignment.Flat
                ? Vector3.Cross(up, dir)
                : Vector3.Cross(cameraPosition - p, dir);
            side = side.NormalizedOrZero();
            if (side == Vector3.Zero) side = Vector3.Cross(Vector3.UnitY, dir).NormalizedOrZero();
            if (side == Vector3.Zero) side = Vector3.UnitX;
            var half = (StartWidth + (EndWidth - StartWidth) * t) * 0.5f;
            var color = Color.LerpUnclamped(StartColor, EndColor, t);
            into[i * 2] = new RibbonVertex(p - side * half, color);
            into[i * 2 + 1] = new RibbonVertex(p + side * half, color);
        }
        return count;

        Vector3 World(int i)
        {
            var q = _positions[i % PositionCount];
            return local ? Vector3.Transform(q, toWorld) : q;
        }

        Vector3 Tangent(int i, int n)
        {
            var before = i > 0 ? World(i) - World(i - 1) : Vector3.Zero;
            var after = i < n - 1 ? World(i + 1) - World(i) : Vector3.Zero;
            var d = before.NormalizedOrZero() + after.NormalizedOrZero();
            return d == Vector3.Zero ? (after + before).NormalizedOrZero() : Vector3.Normalize(d);
        }
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)PositionCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} of a line with {PositionCount} points.");
        }
    }

    private static RendererRegistry<LineRenderer> Registry(GameHost host) => host.GetService(_ => new RendererRegistry<LineRenderer>());

    int IRegistryEntry.RegistrySlot { get; set; } = -1;

    /// <summary>Every live line renderer of the host, for the backend to draw.</summary>
    public static IReadOnlyList<LineRenderer> All(GameHost host) => Registry(host).Items;

    protected internal override void OnEnable() => Registry(Host).Add(this);

    protected internal override void OnDisable() => Registry(Host).Remove(this);
}
