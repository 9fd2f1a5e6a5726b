using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Rendering;

/// <summary>A debug line segment in world space.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>A debug wire sphere in world space.</summary>
public readonly record struct DebugSphere(Vector3 Center, float Radius, Color Color);

/// <summary>An oriented box by its centre, half extents and rotation, with its eight corners in world space.</summary>
public readonly record struct DebugBox(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation)
{
    /// <summary>Corner <paramref name="i"/> (0..7): bit 0 picks +x, bit 1 +y, bit 2 +z of the box's own axes.</summary>
    public Vector3 Corner(int i)
    {
        if ((uint)i > 7) throw new ArgumentOutOfRangeException(nameof(i), i, "A box has corners 0 to 7.");
        var h = HalfExtents;
        var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        return Center + Vector3.Transform(local, Rotation);
    }
}

/// <summary>
/// Developer drawing: lines, rays, wire spheres and boxes in world space, shown over the scene only while
/// <see cref="Visible"/> (the desktop window toggles it with F3). A shape lasts for the frame it is drawn in,
/// or for <c>duration</c> seconds of real time.
/// </summary>
public sealed class DebugDraw
{
    private readonly GameHost _host;
    private readonly List<(DebugLine Shape, double Until, int Frame)> _lines = new(64);
    private readonly List<(DebugSphere Shape, double Until, int Frame)> _spheres = new(16);
    private readonly List<DebugLine> _visibleLines = new(64);
    private readonly List<DebugSphere> _visibleSpheres = new(16);
    private int _frame = -1;
    private bool _dirty = true;

    private DebugDraw(GameHost host) => _host = host;

    public static DebugDraw Of(GameHost host) => host.GetService(h => new DebugDraw(h));

    public bool Visible
    {
        get => _host.OverlayShown;
        set => _host.OverlayShown = value;
    }

    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f) => Of(GameHost.Current).AddLine(from, to, color, duration);

    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f) => Line(origin, origin + direction, color, duration);

    public static void WireSphere(Vector3 center, float radius, Color color, float duration = 0f) => Of(GameHost.Current).AddSphere(center, radius, color, duration);

    /// <summary>The 12 edges of an oriented box.</summary>
    public static void WireBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Color color, float duration = 0f) =>
        Of(GameHost.Current).AddBox(new DebugBox(center, halfExtents, rotation), color, duration);

    public void AddBox(in DebugBox box, Color color, float duration = 0f)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++) c[i] = box.Corner(i);
        for (var i = 0; i < 8; i++)
        {
            // Each corner joins the corners that differ from it in one axis bit above its own.
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0) AddLine(c[i], c[i | bit], color, duration);
            }
        }
    }

    public void AddLine(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
        Roll();
        _lines.Add((new DebugLine(from, to, color), Until(duration), _frame));
        _dirty = true;
    }

    public void AddSphere(Vector3 center, float radius, Color color, float duration = 0f)
    {
        Roll();
        _spheres.Add((new DebugSphere(center, radius, color), Until(duration), _frame));
        _dirty = true;
    }

    /// <summary>The lines to show this frame.</summary>
    public IReadOnlyList<DebugLine> Lines
    {
        get
        {
            Roll();
            Refresh();
            return _visibleLines;
        }
    }

    /// <summary>The wire spheres to show this frame.</summary>
    public IReadOnlyList<DebugSphere> Spheres
    {
        get
        {
            Roll();
            Refresh();
            return _visibleSpheres;
        }
    }

    private double Until(float duration) => duration > 0f ? _host.Time.RealtimeSinceStartup + duration : double.NegativeInfinity;

    /// <summary>Shapes drawn in an earlier frame go once their time is up.</summary>
    private void Roll()
    {
        var frame = _host.Time.FrameCount;
        if (_frame != frame)
        {
            _frame = frame;
            var now = _host.Time.RealtimeSinceStartup;
            Expire(_lines, frame, now);
            Expire(_spheres, frame, now);
            _dirty = true;
        }
    }

    private static void Expire<T>(List<(T Shape, double Until, int Frame)> list, int frame, double now)
    {
        var write = 0;
        for (var read = 0; read < list.Count; read++)
        {
            var e = list[read];
            if (e.Frame != frame && e.Until < now) continue;
            list[write++] = e;
        }
        list.RemoveRange(write, list.Count - write);
    }

    private void Refresh()
    {
        if (!_dirty) return;
        _dirty = false;
        _visibleLines.Clear();
        foreach (var e in _lines) _visibleLines.Add(e.Shape);
        _visibleSpheres.Clear();
        foreach (var e in _spheres) _visibleSpheres.Add(e.Shape);
    }
}
