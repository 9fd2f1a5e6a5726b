using System.Diagnostics;
using System.Globalization;
using System.Text;
using Raylib_cs;

namespace Stillstrike.Engine.Raylib;

/// <summary>The parts of a window frame that <see cref="FramePhases"/> times.</summary>
public enum DrawPhase
{
    /// <summary>The engine frame: game logic, physics, animation.</summary>
    Engine,

    /// <summary>Sorting the renderers into draw groups and marking edge tiles (no drawing).</summary>
    Gather,

    /// <summary>Clearing the picture, then the light's depth map.</summary>
    ShadowMap,

    /// <summary>The lit opaque world: groups and instanced draws.</summary>
    Opaque,

    /// <summary>Sky, blob shadows, transparent things, lines, particles, debug shapes.</summary>
    Overlay3D,

    /// <summary>The edge-smoothing pass.</summary>
    Smoothing,

    Ui,

    /// <summary>Handing the frame to the display (running ahead, the previous frame, after this one's gathering).</summary>
    Present,
}

/// <summary>
/// Per-phase timing of window frames for profiling. By default each mark waits until the GL driver has finished
/// everything sent so far, so a phase's time includes its rasterising; the waits keep the driver from overlapping
/// phases, so a timed frame is slower than an untimed one. With <see cref="WaitForDriver"/> off the marks only read
/// the clock: the main thread's own time per phase, where it blocks on the driver included. Off unless turned on.
/// </summary>
public sealed class FramePhases
{
    private static readonly int Count = Enum.GetValues<DrawPhase>().Length;
    private readonly double[] _milliseconds = new double[Count];
    private long _last;
    private int _frames;

    /// <summary>Marks are ignored while false.</summary>
    public bool Enabled { get; set; }

    /// <summary>Each mark waits for the driver first (true), or only reads the clock.</summary>
    public bool WaitForDriver { get; set; } = true;

    /// <summary>Starts a frame's clock (after the previous frame was shown).</summary>
    internal void Start()
    {
        if (!Enabled) return;
        Finish();
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges the time since the last mark, the driver's work included, to <paramref name="phase"/>.</summary>
    internal void End(DrawPhase phase)
    {
        if (!Enabled) return;
        Finish();
        var now = Stopwatch.GetTimestamp();
        _milliseconds[(int)phase] += Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        if (phase == DrawPhase.Present) _frames++;
    }

    /// <summary>Mean milliseconds per frame of each phase since the last <see cref="Reset"/>, one line.</summary>
    public string Report()
    {
        var text = new StringBuilder();
        var frames = Math.Max(1, _frames);
        var total = 0.0;
        for (var i = 0; i < Count; i++)
        {
            var ms = _milliseconds[i] / frames;
            total += ms;
            text.Append(CultureInfo.InvariantCulture, $"{(DrawPhase)i} {ms:0.00} ms, ");
        }
        text.Append(CultureInfo.InvariantCulture, $"total {total:0.00} ms over {_frames} frames");
        return text.ToString();
    }

    public void Reset()
    {
        Array.Clear(_milliseconds);
        _frames = 0;
    }

    private void Finish()
    {
        if (!WaitForDriver) return;
        Rlgl.DrawRenderBatchActive();
        Gl.Finish();
    }
}
