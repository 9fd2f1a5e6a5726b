using System.Numerics;
using Stillstrike.Engine.Core;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// From the engine's left-handed spaces (x right, y up, z forward) to OpenGL's right-handed eye and clip
/// spaces. Matrices come out in raylib's column-vector form, ready for rlgl and shader uniforms.
/// </summary>
/// <remarks>
/// The only mirror is the z flip appended to the view: the screen shows world x to the right and world z
/// away from a camera looking along +z. It mirrors winding on screen too: the engine's front faces
/// (clockwise seen from the front) reach OpenGL clockwise, so 3D drawing culls OpenGL's "front" faces.
/// </remarks>
internal static class GlSpace
{
    /// <summary>rlgl's face-culling modes.</summary>
    public const int CullFront = 0;
    public const int CullBack = 1;

    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>The OpenGL view for an engine world-to-view matrix (System.Numerics row-vector form).</summary>
    public static Matrix4x4 View(in Matrix4x4 worldToView) => Matrix4x4.Transpose(worldToView * MirrorZ);

    /// <summary>An engine model matrix (row-vector form) as raylib takes it.</summary>
    public static Matrix4x4 Model(in Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld);

    /// <summary>Perspective projection; <paramref name="fieldOfView"/> is vertical, in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        var t = 1f / MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (far + near) / (near - far), 2f * far * near / (near - far),
            0, 0, -1, 0);
    }

    /// <summary>Orthographic projection showing <paramref name="halfHeight"/> metres above and below the centre.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        var h = Math.Max(1e-4f, halfHeight);
        return new Matrix4x4(
            1f / (h * aspect), 0, 0, 0,
            0, 1f / h, 0, 0,
            0, 0, -2f / (far - near), -(far + near) / (far - near),
            0, 0, 0, 1);
    }
}
