using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Scenery;

/// <summary>A decorative ellipse drawn by the line renderer of its object, in its local x-y plane, starting 20 degrees round.</summary>
public sealed class LineRendererCircle : Component
{
    [Editable] public int segments = 32;
    [Editable] public float xradius = 1f;
    [Editable] public float yradius = 1f;
    public LineRenderer? line;

    protected override void Start()
    {
        line ??= GetComponent<LineRenderer>();
        if (line is null) return;
        line.UseWorldSpace = false;
        CreatePoints();
    }

    public void CreatePoints()
    {
        if (line is null) return;
        // No segments, no figure: 360 / 0 would fill the line with NaN.
        if (segments <= 0)
        {
            line.PositionCount = 0;
            return;
        }
        line.PositionCount = segments + 1;
        var angle = 20f;
        for (var i = 0; i <= segments; i++)
        {
            var (sin, cos) = MathF.SinCos(angle * MathUtil.Deg2Rad);
            line.SetPosition(i, new Vector3(sin * xradius, cos * yradius, 0f));
            angle += 360f / segments;
        }
    }
}
