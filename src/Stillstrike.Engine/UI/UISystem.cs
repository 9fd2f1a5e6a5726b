using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Input;

namespace Stillstrike.Engine.UI;

/// <summary>
/// What a pointer handler is told: where the pointer is and where it was pressed, in screen pixels, and
/// whether the topmost handler under the pointer now is the one that took the press.
/// </summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 PressPosition, bool IsOverTarget);

/// <summary>
/// A component that takes pointer presses landing on a graphic of its object or of an object below it.
/// The press goes to the nearest handler above the topmost hit graphic; it then receives a drag each
/// frame the pointer stays down, and an up on release, or a cancel if it stopped being live meanwhile.
/// </summary>
public interface IPointerHandler
{
    void OnPointerDown(in PointerEvent e);

    void OnPointerDrag(in PointerEvent e);

    void OnPointerUp(in PointerEvent e);

    void OnPointerCancel();
}

/// <summary>
/// The UI of one host: the live canvases, the order their graphics are drawn and hit in, and the pointer
/// dispatch, which runs after input is sampled and before the each-frame hooks. A press goes to the
/// topmost raycast-target graphic under the pointer only, so a press on a button is never also a
/// joystick touch. Joysticks read the keyboard and gamepad here too.
/// </summary>
public sealed class UISystem
{
    private readonly GameHost _host;
    private readonly List<Canvas> _canvases = new(4);
    private readonly List<Canvas> _sorted = new(4);
    private readonly List<UIGraphic> _drawOrder = new(128);
    private readonly List<Joystick> _joysticks = new(2);
    private IPointerHandler? _pressed;
    private bool _pressActive;
    private Vector2 _pressPosition;

    private UISystem(GameHost host)
    {
        _host = host;
        host.AddSystem(EngineSystem.UI, Tick);
    }

    /// <summary>The UI of <paramref name="host"/>, made on first use.</summary>
    public static UISystem Of(GameHost host) => host.GetService(static h => new UISystem(h));

    /// <summary>Live root and nested canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The handler that holds the current press, if any.</summary>
    public IPointerHandler? PressedHandler => _pressed;

    /// <summary>The pointer is down and its press landed on a UI graphic (whether or not a handler took it).</summary>
    public bool IsPressOnUI { get; private set; }

    /// <summary>The topmost raycast-target graphic under the pointer at the last press.</summary>
    public UIGraphic? PressedGraphic { get; private set; }

    /// <summary>
    /// The graphics to draw now, back to front: canvases by sort order (then enabling order), each canvas
    /// depth first in sibling order, an object's graphics in component order. Rebuilt on each call into
    /// one reused list; read it before the next frame changes the tree.
    /// </summary>
    public IReadOnlyList<UIGraphic> GetDrawOrder()
    {
        _drawOrder.Clear();
        _sorted.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled || c.Transform.Parent?.SceneObject.GetComponent<UIRect>() is not null) continue;
            var at = _sorted.Count;
            while (at > 0 && _sorted[at - 1].SortOrder > c.SortOrder) at--;
            _sorted.Insert(at, c);
        }
        for (var i = 0; i < _sorted.Count; i++) Collect(_sorted[i].SceneObject);
        return _drawOrder;
    }

    /// <summary>The topmost raycast-target graphic containing the screen point, or null.</summary>
    public UIGraphic? HitTest(Vector2 screenPoint)
    {
        var order = GetDrawOrder();
        return TopmostAt(order, screenPoint);
    }

    private static UIGraphic? TopmostAt(IReadOnlyList<UIGraphic> order, Vector2 screenPoint)
    {
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var g = order[i];
            if (g.RaycastTarget && g.Rect.ContainsScreenPoint(screenPoint)) return g;
        }
        return null;
    }

    private void Collect(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // A graphic cut off from the canvas by an object without a rectangle is not laid out on it.
            if (components[i] is UIGraphic g && g.IsActiveAndEnabled && g.Rect.Canvas is not null) _drawOrder.Add(g);
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject);
    }

    /// <summary>The nearest live handler on the graphic's object or above it.</summary>
    private static IPointerHandler? HandlerOf(UIGraphic? graphic)
    {
        for (var t = graphic?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is IPointerHandler h && components[i].IsActiveAndEnabled) return h;
            }
        }
        return null;
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void AddJoystick(Joystick joystick)
    {
        if (!_joysticks.Contains(joystick)) _joysticks.Add(joystick);
    }

    internal void RemoveJoystick(Joystick joystick) => _joysticks.Remove(joystick);

    private void Tick()
    {
        var input = _host.Input;
        var position = input.PointerPosition;

        if (_pressed is Component holder && !holder.IsActiveAndEnabled)
        {
            var lost = _pressed;
            _pressed = null;
            // A hidden handler hears that its press is gone; a destroyed one is not called again.
            if (!holder.IsDestroyed) Dispatch(lost, PointerPhase.Cancel, default);
        }

        if (input.PrimaryButtonDown)
        {
            var hit = HitTest(position);
            _pressActive = true;
            _pressPosition = position;
            PressedGraphic = hit;
            IsPressOnUI = hit is not null;
            _pressed = HandlerOf(hit);
            if (_pressed is not null) Dispatch(_pressed, PointerPhase.Down, new PointerEvent(position, position, true));
        }
        else if (_pressActive && input.PrimaryButton)
        {
            if (_pressed is not null) Dispatch(_pressed, PointerPhase.Drag, new PointerEvent(position, _pressPosition, IsOver(_pressed, position)));
        }
        else if (_pressActive && !input.PrimaryButton)
        {
            var released = _pressed;
            var over = released is not null && IsOver(released, position);
            _pressed = null;
            _pressActive = false;
            IsPressOnUI = false;
            PressedGraphic = null;
            if (released is not null) Dispatch(released, PointerPhase.Up, new PointerEvent(position, _pressPosition, over));
        }

        for (var i = 0; i < _joysticks.Count; i++) _joysticks[i].ReadDevices(input);
    }

    private bool IsOver(IPointerHandler handler, Vector2 position) => HandlerOf(HitTest(position)) == handler;

    private enum PointerPhase { Down, Drag, Up, Cancel }

    // A failing handler ends only its own call; the pointer dispatch and the frame go on.
    private void Dispatch(IPointerHandler handler, PointerPhase phase, in PointerEvent e)
    {
        try
        {
            switch (phase)
            {
                case PointerPhase.Down: handler.OnPointerDown(e); break;
                case PointerPhase.Drag: handler.OnPointerDrag(e); break;
                case PointerPhase.Up: handler.OnPointerUp(e); break;
                default: handler.OnPointerCancel(); break;
            }
        }
        catch (Exception ex)
        {
            _host.ReportFailure($"UI pointer {phase.ToString().ToLowerInvariant()}", handler, ex);
        }
    }
}
