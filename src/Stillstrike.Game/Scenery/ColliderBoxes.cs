using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;

namespace Stillstrike.Game.Scenery;

/// <summary>While the debug overlay is shown (F3), outlines every box collider below this object, triggers in their own colour.</summary>
public sealed class ColliderBoxes : Component
{
    public static readonly Color SolidColor = new(0.2f, 1f, 0.4f, 1f);
    public static readonly Color TriggerColor = new(1f, 0.85f, 0.1f, 1f);

    private readonly List<BoxCollider> _boxes = new(32);

    protected override void OnDrawOverlay()
    {
        var debug = DebugDraw.Of(Host);
        _boxes.Clear();
        GetComponentsInChildren(_boxes);
        foreach (var box in _boxes)
        {
            var t = box.Transform;
            var scale = t.LossyScale;
            var center = t.TransformPoint(box.Center);
            var half = box.Size * scale * 0.5f;
            debug.AddBox(new DebugBox(center, half, t.Rotation), box.IsTrigger ? TriggerColor : SolidColor);
        }
    }
}
