using System.Reflection;
using System.Runtime.InteropServices;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// The few OpenGL entry points raylib does not pass through, called on the system's GL library directly (the
/// context raylib made is current on the calling thread, so they act on it).
/// </summary>
internal static class Gl
{
    private const string Library = "GL";

    public const int Texture2D = 0x0DE1;
    public const int TextureMagFilter = 0x2800;
    public const int TextureMinFilter = 0x2801;
    public const int Linear = 0x2601;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;
    private const int ClipDistance0 = 0x3000;

    static Gl() => NativeLibrary.SetDllImportResolver(typeof(Gl).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        var file = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.Load(file, assembly, path);
    }

    /// <summary>Waits until the driver has finished everything sent so far.</summary>
    public static void Finish() => GlFinish();

    /// <summary>Hands everything sent so far to the driver to carry out, without waiting for it.</summary>
    public static void Flush() => GlFlush();

    /// <summary>Sets an integer parameter of a 2D texture (the texture is left bound).</summary>
    public static void TextureParameter(uint texture, int name, int value)
    {
        GlBindTexture(Texture2D, texture);
        GlTexParameteri(Texture2D, name, value);
    }

    public static void UnbindTexture() => GlBindTexture(Texture2D, 0);

    /// <summary>Turns on the first <paramref name="count"/> clip distances (the shaders drawn meanwhile must write them).</summary>
    public static void EnableClipPlanes(int count)
    {
        for (var i = 0; i < count; i++) GlEnable(ClipDistance0 + i);
    }

    public static void DisableClipPlanes(int count)
    {
        for (var i = 0; i < count; i++) GlDisable(ClipDistance0 + i);
    }

    [DllImport(Library, EntryPoint = "glFinish")]
    private static extern void GlFinish();

    [DllImport(Library, EntryPoint = "glFlush")]
    private static extern void GlFlush();

    [DllImport(Library, EntryPoint = "glEnable")]
    private static extern void GlEnable(int capability);

    [DllImport(Library, EntryPoint = "glDisable")]
    private static extern void GlDisable(int capability);

    [DllImport(Library, EntryPoint = "glBindTexture")]
    private static extern void GlBindTexture(int target, uint texture);

    [DllImport(Library, EntryPoint = "glTexParameteri")]
    private static extern void GlTexParameteri(int target, int name, int value);
}
