using System.Runtime.InteropServices;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. The window library does not stop when it finds no display; it goes on
/// and crashes the process, so the window asks first, and keeps the answer's connection while it connects.
/// </summary>
public static class DisplayCheck
{
    /// <summary>
    /// A connection to the display, held until disposed; null where the platform cannot be asked (not X, or no Xlib
    /// to ask with) and where the display is unreachable, then with <paramref name="problem"/> saying why in one line.
    /// </summary>
    public static IDisposable? Hold(out string? problem) => DisplayHold.Open(out problem);
}

/// <summary>
/// A connection of our own to the X display, kept open while the window library connects. An X server may drop a
/// client that connects just after another one hung up (Xvfb does, about one time in eight back to back), and the
/// window library neither retries nor stops when its connection fails: it goes on drawing through a context it never
/// got and crashes. Its connection is therefore made only while this one is open, and this one retries a refused
/// connection for a moment before calling the display unreachable.
/// </summary>
internal sealed unsafe class DisplayHold : IDisposable
{
    private const int Attempts = 10;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(50);

    private readonly delegate* unmanaged[Cdecl]<nint, int> _close;
    private nint _display;

    private DisplayHold(delegate* unmanaged[Cdecl]<nint, int> close, nint display)
    {
        _close = close;
        _display = display;
    }

    public static DisplayHold? Open(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            problem = "no display: DISPLAY is not set (start a desktop session, run under xvfb-run, or use --headless)";
            return null;
        }
        // Left loaded: the window library loads it next, and unloading libX11 is not safe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "no display: libX11.so.6 cannot be loaded (install libx11-6, or use --headless)";
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openExport) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeExport))
        {
            return null;
        }
        var open = (delegate* unmanaged[Cdecl]<nint, nint>)openExport;
        for (var attempt = 1; ; attempt++)
        {
            var display = open(0);
            if (display != 0) return new DisplayHold((delegate* unmanaged[Cdecl]<nint, int>)closeExport, display);
            if (attempt == Attempts) break;
            Thread.Sleep(Pause);
        }
        problem = $"no display: cannot connect to DISPLAY={name} (is the X server running? or use --headless)";
        return null;
    }

    public void Dispose()
    {
        if (_display == 0) return;
        _close(_display);
        _display = 0;
    }
}
