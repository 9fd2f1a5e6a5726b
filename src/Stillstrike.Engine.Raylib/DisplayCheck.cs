using System.Runtime.InteropServices;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. The window library does not stop when it finds no display; it goes on
/// and crashes the process, so the runner asks first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a display is reachable (or the platform cannot be asked), otherwise why not, in one line.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display: DISPLAY is not set (start a desktop session, run under xvfb-run, or use --headless)";
        }
        // Left loaded: the window library loads it next, and unloading libX11 is not safe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "no display: libX11.so.6 cannot be loaded (install libx11-6, or use --headless)";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            return null;
        }
        var connection = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open)(IntPtr.Zero);
        if (connection == IntPtr.Zero) return $"no display: cannot connect to DISPLAY={display} (is the X server running? or use --headless)";
        Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(close)(connection);
        return null;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
