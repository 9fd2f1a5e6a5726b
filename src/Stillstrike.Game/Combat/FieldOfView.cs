using System.Numerics;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Physics;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Routines;
using Stillstrike.Game.Content;

namespace Stillstrike.Game.Combat;

/// <summary>
/// The circular sector in front of its object, on the horizontal plane: once per frame it lists the target
/// bodies inside the sector that no obstacle hides, and it shows a flat fan mesh of the sector cut off by
/// obstacles, tinted through a property block. The fan is a picture only: late each frame it is marked stale
/// and built when read (drawn, or looked at by a test), so headless runs cast none of its rays and a window
/// builds it once per drawn frame. Angles are yaw degrees: 0 is world +z, 90 is world +x.
/// </summary>
public sealed class FieldOfView : Component, IMeshBuilder
{
    public const int BufferSize = 15;

    private static readonly string BaseColorProperty = Material.BaseColorProperty;
    private static readonly string ColorProperty = Material.ColorProperty;

    /// <summary>Shows the view mesh and takes the colour; replaced on the first frame by the renderer on this object.</summary>
    public MeshRenderer? _renderer;

    [Editable(Min = 0, Max = 100)] public float viewRadius;

    /// <summary>Full opening angle, 0 to 360 degrees.</summary>
    [Editable(Min = 0, Max = 360)] public float viewAngle;

    [Editable] public int targetMask;
    [Editable] public int obstacleMask;

    private readonly List<PhysicsBody> _visibleTargets = new(4);

    /// <summary>View rays per degree, 0 to 1.</summary>
    [Editable(Min = 0, Max = 1)] public float meshResolution;

    // Each costs ray casts every frame, so a level file may not set them beyond these.
    [Editable(Min = 0, Max = 16)] public int edgeResolveIterations;
    [Editable(Min = 0, Max = 100)] public float edgeDstThreshold;

    public Mesh? viewMesh;
    private MeshRenderer? _viewMeshHolder;
    private Transform? _selfTransform;
    private MaterialPropertyBlock? _materialBlock;

    private readonly List<Vector3> _viewPoints = new();

    private readonly RaycastHit[] _hits = new RaycastHit[BufferSize];
    private readonly Collider[] _targetsInViewRadius = new Collider[BufferSize];
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();

    public IReadOnlyList<PhysicsBody> VisibleTargets => _visibleTargets;

    /// <summary>World points of this frame's outline (built first if the fan is stale); one list reused for every rebuild.</summary>
    public IReadOnlyList<Vector3> viewPoints
    {
        get
        {
            viewMesh?.Settle();
            return _viewPoints;
        }
    }

    public Vector3 viewPosition => Self.Position;

    private Transform Self => _selfTransform ?? Transform;

    private PhysicsWorld World => PhysicsWorld.Of(Host);

    private readonly SearchSteps _searchSteps;
    private TimedRoutine? _search;
    private readonly Mesh _builtMesh;

    // Made with the component: an attack area is first shown (its Awake and Start) in the middle of a fight.
    public FieldOfView()
    {
        _searchSteps = new SearchSteps(this);
        _builtMesh = new Mesh("View Mesh", this);
    }

    protected override void OnEnable()
    {
        // The same routine and steps each time the area is shown again: showing it allocates nothing.
        _search?.Stop();
        _search = StartRoutine(_searchSteps.Begin(), _search);
    }

    protected override void Start()
    {
        _selfTransform = Transform;
        _viewMeshHolder = GetComponent<MeshRenderer>();
        _renderer = _viewMeshHolder ?? _renderer;
        viewMesh = _builtMesh;
        viewMesh.MarkStale();
        if (_viewMeshHolder is not null) _viewMeshHolder.Mesh = viewMesh;
    }

    protected override void LateUpdate() => viewMesh?.MarkStale();

    void IMeshBuilder.Build(Mesh mesh) => DrawFieldOfView();

    public void SetColor(Color color)
    {
        _materialBlock ??= new MaterialPropertyBlock();
        _materialBlock.SetColor(ColorProperty, color);
        _materialBlock.SetColor(BaseColorProperty, color);
        _renderer?.SetPropertyBlock(_materialBlock);
    }

    public Vector3 DirFromAngle(float angleInDegrees, bool angleIsGlobal)
    {
        if (!angleIsGlobal) angleInDegrees += Transform.EulerAngles.Y;
        var a = angleInDegrees * MathUtil.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    /// <summary>The target search each frame from the one after the area was shown.</summary>
    private sealed class SearchSteps(FieldOfView view) : RoutineSteps
    {
        protected override bool Step(bool first)
        {
            if (!first) view.FindVisibleTargets();
            return true;
        }
    }

    public void FindVisibleTargets()
    {
        _visibleTargets.Clear();
        var origin = Self.Position;
        var forward = Self.Forward;
        var count = World.OverlapSphere(origin, viewRadius, targetMask, _targetsInViewRadius);
        for (var i = 0; i < count; i++)
        {
            var body = _targetsInViewRadius[i].AttachedBody;
            if (body is null) continue;
            var offset = body.Position - origin;
            var dist = offset.Length();
            // A target standing on the origin has no direction; it is in no sector.
            if (!(dist > 1e-6f)) continue;
            var dir = offset / dist;
            if (!(MathUtil.Angle(forward, dir) < viewAngle / 2f)) continue;
            if (World.Raycast(origin, dir, dist, obstacleMask)) continue;
            if (!_visibleTargets.Contains(body)) _visibleTargets.Add(body);
        }
        Array.Clear(_targetsInViewRadius);
    }

    public ViewCastInfo ViewCast(float globalAngle)
    {
        var dir = DirFromAngle(globalAngle, true);
        var origin = Self.Position;
        var count = World.RaycastAll(origin, dir, viewRadius, obstacleMask, _hits);
        if (count > 0) return new ViewCastInfo(true, _hits[0].Point, _hits[0].Distance, globalAngle);
        return new ViewCastInfo(false, origin + dir * viewRadius, viewRadius, globalAngle);
    }

    public EdgeInfo FindEdge(ViewCastInfo minViewCast, ViewCastInfo maxViewCast)
    {
        var minAngle = minViewCast.angle;
        var maxAngle = maxViewCast.angle;
        var minPoint = Vector3.Zero;
        var maxPoint = Vector3.Zero;
        for (var i = 0; i < edgeResolveIterations; i++)
        {
            var angle = (minAngle + maxAngle) / 2f;
            var cast = ViewCast(angle);
            var dstExceeded = MathF.Abs(minViewCast.dst - cast.dst) > edgeDstThreshold;
            if (cast.hit == minViewCast.hit && !dstExceeded)
            {
                minAngle = angle;
                minPoint = cast.point;
            }
            else
            {
                maxAngle = angle;
                maxPoint = cast.point;
            }
        }
        return new EdgeInfo(minPoint, maxPoint);
    }

    /// <summary>Rebuilds the view mesh now. A step count below 1 (an angle of 0) casts nothing and leaves the mesh empty.</summary>
    public void DrawFieldOfView()
    {
        _viewPoints.Clear();
        var stepCount = (int)MathF.Round(viewAngle * meshResolution, MidpointRounding.ToEven);
        if (stepCount >= 1)
        {
            var stepAngle = viewAngle / stepCount;
            var yaw = Self.EulerAngles.Y;
            var previous = default(ViewCastInfo);
            for (var i = 0; i <= stepCount; i++)
            {
                var angle = yaw - viewAngle / 2f + stepAngle * i;
                var cast = ViewCast(angle);
                if (i > 0)
                {
                    var dstExceeded = MathF.Abs(previous.dst - cast.dst) > edgeDstThreshold;
                    if (previous.hit != cast.hit || (previous.hit && cast.hit && dstExceeded))
                    {
                        var edge = FindEdge(previous, cast);
                        if (edge.pointA != Vector3.Zero) _viewPoints.Add(edge.pointA);
                        if (edge.pointB != Vector3.Zero) _viewPoints.Add(edge.pointB);
                    }
                }
                _viewPoints.Add(cast.point);
                previous = cast;
            }
        }
        BuildMesh();
    }

    private void BuildMesh()
    {
        if (viewMesh is null) return;
        var n = _viewPoints.Count;
        if (n < 2)
        {
            viewMesh.Clear();
            return;
        }
        var vertexCount = n + 1;
        var triangleCount = (n - 1) * 3;
        if (_vertices.Length < vertexCount)
        {
            _vertices = new Vector3[vertexCount * 2];
            _uvs = new Vector2[vertexCount * 2];
        }
        if (_triangles.Length < triangleCount) _triangles = new int[triangleCount * 2];

        var toLocal = Self.WorldToLocalMatrix;
        var uvScale = viewRadius > 0f ? 1f / (2f * viewRadius) : 0f;
        _vertices[0] = Vector3.Zero;
        _uvs[0] = new Vector2(0.5f, 0.5f);
        for (var k = 0; k < n; k++)
        {
            var v = Vector3.Transform(_viewPoints[k], toLocal);
            _vertices[k + 1] = v;
            _uvs[k + 1] = new Vector2(v.X, v.Z) * uvScale + new Vector2(0.5f, 0.5f);
            if (k < n - 1)
            {
                _triangles[k * 3] = 0;
                _triangles[k * 3 + 1] = k + 1;
                _triangles[k * 3 + 2] = k + 2;
            }
        }
        // Set replaces the geometry in the mesh's own storage; clearing first would drop its texture coordinates' array.
        viewMesh.Set(_vertices.AsSpan(0, vertexCount), _triangles.AsSpan(0, triangleCount), uvs: _uvs.AsSpan(0, vertexCount));
    }
}

/// <summary>One view ray: whether it hit an obstacle, where it ended, how far, and at which global angle.</summary>
public readonly struct ViewCastInfo
{
    public readonly bool hit;
    public readonly Vector3 point;
    public readonly float dst;
    public readonly float angle;

    public ViewCastInfo(bool _hit, Vector3 _point, float _dst, float _angle)
    {
        hit = _hit;
        point = _point;
        dst = _dst;
        angle = _angle;
    }
}

/// <summary>The points on either side of an obstacle edge found between two neighbouring rays.</summary>
public readonly struct EdgeInfo
{
    public readonly Vector3 pointA;
    public readonly Vector3 pointB;

    public EdgeInfo(Vector3 _pointA, Vector3 _pointB)
    {
        pointA = _pointA;
        pointB = _pointB;
    }
}
