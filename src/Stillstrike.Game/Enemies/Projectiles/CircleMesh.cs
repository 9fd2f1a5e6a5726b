using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;

namespace Stillstrike.Game.Enemies.Projectiles;

/// <summary>A filled disc on the ground, built as a fan around the object's origin.</summary>
public sealed class CircleMesh : Component
{
    /// <summary>One rim point of the disc.</summary>
    public readonly record struct ViewCastInfo(bool hit, Vector3 point, float dst, float angle);

    private MeshRenderer? _meshHolder;
    public Mesh mesh = new("Mesh");

    protected override void Awake()
    {
        _meshHolder = GetComponent<MeshRenderer>() ?? throw new InvalidOperationException($"CircleMesh \"{Name}\" needs a MeshRenderer on its object.");
        _meshHolder.Mesh = mesh;
    }

    /// <summary>Rebuilds the disc: <paramref name="stepCount"/> + 1 rim points, the first and last coinciding.</summary>
    public void DrawMesh(float radius, int stepCount)
    {
        if (stepCount < 3) throw new ArgumentOutOfRangeException(nameof(stepCount), stepCount, "A circle needs at least 3 steps.");
        var yaw = Transform.EulerAngles.Y;
        var origin = Transform.Position;
        Span<Vector3> vertices = stackalloc Vector3[stepCount + 2];
        Span<Vector2> uvs = stackalloc Vector2[stepCount + 2];
        Span<int> triangles = stackalloc int[stepCount * 3];
        vertices[0] = Vector3.Zero;
        uvs[0] = new Vector2(0.5f, 0.5f);
        for (var i = 0; i <= stepCount; i++)
        {
            var angle = 360f / stepCount * i + (yaw - 180f);
            var local = Transform.InverseTransformPoint(ViewCast(angle, radius, origin).point);
            vertices[i + 1] = local;
            // The disc lies in the ground plane, so its texture is laid out over x and z.
            uvs[i + 1] = new Vector2(local.X / (2f * radius) + 0.5f, local.Z / (2f * radius) + 0.5f);
        }
        for (var j = 0; j < stepCount; j++)
        {
            triangles[j * 3] = 0;
            triangles[j * 3 + 1] = j + 1;
            triangles[j * 3 + 2] = j + 2;
        }
        mesh.Set(vertices, triangles, uvs: uvs);
    }

    /// <summary>The rim point at <paramref name="globalAngle"/>; no physics query is made.</summary>
    public ViewCastInfo ViewCast(float globalAngle, float viewRadius, Vector3 viewPosition) =>
        new(false, viewPosition + DirFromAngle(globalAngle, true) * viewRadius, viewRadius, globalAngle);

    /// <summary>(sin a, 0, cos a): 0 degrees along +z, 90 along +x; a local angle adds the object's yaw.</summary>
    public Vector3 DirFromAngle(float angleInDegrees, bool angleIsGlobal)
    {
        if (!angleIsGlobal) angleInDegrees += Transform.EulerAngles.Y;
        var a = angleInDegrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }
}
