using System.Numerics;
using Raylib_cs;
using Stillstrike.Engine.Animation;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Storage;
using EColor = Stillstrike.Engine.Core.Color;
using EMaterial = Stillstrike.Engine.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// Draws one host's 3D world with raylib: the sky's clear colour (a gradient without a camera), the light's shadow map, lit opaque meshes and
/// instanced copies, blob shadows where the map is off, transparent meshes back to front, line ribbons,
/// particles and (when shown) debug shapes.
/// </summary>
/// <remarks>World-to-screen conventions live in <see cref="GlSpace"/>.</remarks>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly GpuMeshCache _meshes;
    private readonly GpuTextureCache _runtimeTextures = new();
    private readonly Dictionary<string, Texture2D?> _textures = new();
    private readonly EngineLog? _log;
    private readonly LitShader _lit;
    private readonly LitShader _instanced;
    private readonly ShadowMap _shadowMap;
    private readonly Texture2D _softDisc;
    private readonly Matrix4x4[] _instanceMatrices = new Matrix4x4[Graphics.MaxInstancesPerDraw];
    private RibbonVertex[] _ribbon = new RibbonVertex[64];
    private float[] _sortKeys = new float[64];
    private MeshRenderer[] _sorted = new MeshRenderer[64];
    private readonly RendererGroups _viewGroups = new();
    private readonly RendererGroups _casterGroups = new();
    private readonly GroundRegions _ground = new();
    private int _frame;

    public GroundRegions Ground => _ground;

    /// <summary>The frame's edge tiles to mark, when edges are smoothed.</summary>
    private EdgeTiles? _edges;

    public SceneRenderer(EngineLog? log)
    {
        _log = log;
        _meshes = new GpuMeshCache(log);
        _lit = new LitShader(Shaders.LitVertex, instanced: false);
        _shadowMap = new ShadowMap(log);
        _instanced = new LitShader(Shaders.InstancedVertex, instanced: true);
        var image = RL.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _softDisc = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(_softDisc, TextureFilter.Bilinear);
    }

    // This frame's gathering, from Gather to Draw.
    private Camera? _camera;
    private EColor _horizon, _zenith;
    private bool _mapped;
    private LitFeatures _features;

    /// <summary>
    /// Sorts the frame's renderers into draw groups for a picture of the given size and, with <paramref name="edges"/>,
    /// marks the screen tiles where they can show an edge. Issues no drawing, so it can run while the driver still
    /// rasterises the previous frame; <see cref="Draw"/> draws what it gathered.
    /// </summary>
    public void Gather(GameHost host, int width, int height, EdgeTiles? edges = null)
    {
        _edges = edges;
        var camera = _camera = Camera.Main(host);
        var settings = RenderSettings.Of(host);
        var background = camera?.Background ?? new EColor(0.55f, 0.75f, 0.9f);
        _horizon = EColor.Lerp(background, EColor.White, 0.35f);
        _zenith = new EColor(background.R * 0.62f, background.G * 0.75f, background.B * 0.95f);
        _mapped = false;
        if (camera is null)
        {
            edges?.Begin(width, height, Matrix4x4.Identity);
            return;
        }

        SetViewScale(camera, height);
        _texelsPerMetre = ShadowMap.TexelsPerMetre(settings);
        _fogStart = MathF.Max(0f, settings.FogStart);
        var mapping = settings.Shadows == ShadowMode.Mapped && _shadowMap.Available;
        if (mapping) _shadowMap.Aim(settings, camera);
        var clip = Projection(camera, width / (float)Math.Max(1, height)) * GlSpace.View(camera.WorldToCameraMatrix);
        var view = new Frustum(clip);
        edges?.Begin(width, height, clip);
        if (edges is not null && DebugDraw.Of(host).Visible) edges.MarkAll();
        var instancedDraws = Graphics.InstancedDraws(host).Count;
        var casters = CollectOpaque(host, view, mapping ? new Frustum(_shadowMap.LightViewProjection) : null, settings.LightDirection) + instancedDraws;
        if (instancedDraws > 0) _ground.ShadowEverywhere();
        var mapped = _mapped = mapping && casters > 0;
        // Builds without the shadow test or the fog where a frame has no map or no fog: software GL pays for
        // every operation a shader holds, switched off or not.
        var features = _features = (mapped ? LitFeatures.Shadowed : LitFeatures.None) | (settings.FogDensity > 0f ? LitFeatures.Fogged : LitFeatures.None);
        _ground.Plan(clip, camera.Transform.Position, settings.LightDirection, MathF.Max(0f, settings.FogStart), features);
    }

    /// <summary>
    /// Draws what <see cref="Gather"/> gathered into <paramref name="framebuffer"/> (0: the window) of the size it was
    /// given, and marks the edge tiles of what only this pass draws.
    /// </summary>
    public void Draw(GameHost host, int width, int height, FramePhases phases, uint framebuffer = 0)
    {
        var camera = _camera;
        var settings = RenderSettings.Of(host);
        var horizon = _horizon;
        // The clear colour is the sky: the portrait camera looks down on ground and surroundings, so a gradient
        // pass at the far plane would shade only pixels the world covers anyway.
        RL.ClearBackground(horizon.ToRaylib());
        if (camera is null)
        {
            RL.DrawRectangleGradientV(0, 0, width, height, _zenith.ToRaylib(), horizon.ToRaylib());
            return;
        }

        var mapped = _mapped;
        var features = _features;
        var eye = camera.Transform.Position;
        if (mapped)
        {
            _shadowMap.Begin();
            _casterGroups.Draw(_shadowMap.DepthSingle, _shadowMap.DepthInstanced);
            DrawInstanced(host, _shadowMap.DepthInstanced, castersOnly: true);
            if (framebuffer == 0) _shadowMap.End(0, RL.GetRenderWidth(), RL.GetRenderHeight());
            else _shadowMap.End(framebuffer, width, height);
        }
        phases.End(DrawPhase.ShadowMap);

        Begin3D(camera, width, height);
        try
        {
            foreach (var shader in (ReadOnlySpan<LitShader>)[_lit, _instanced])
            {
                shader.SetFrame(settings, horizon, eye);
                if (mapped) shader.SetShadow(_shadowMap, settings.ShadowStrength);
                shader.Features = features;
            }
            if (mapped) _shadowMap.BindForSampling();
            _viewGroups.Draw(_lit, _instanced);
            DrawInstanced(host, _instanced, castersOnly: false);
            _ground.Draw(_instanced, features);
            phases.End(DrawPhase.Opaque);
            if (settings.Shadows == ShadowMode.Blob || (settings.Shadows == ShadowMode.Mapped && !_shadowMap.Available)) DrawBlobShadows(host, settings);
            DrawTransparent(host, eye);
            if (mapped) ShadowMap.UnbindSampling();
            DrawLines(host, eye);
            DrawParticles(host, camera);
            if (DebugDraw.Of(host).Visible) DrawDebug(host);
        }
        finally
        {
            End3D();
        }
        _meshes.EndFrame();
        phases.End(DrawPhase.Overlay3D);
    }

    private static void Begin3D(Camera camera, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        var aspect = width / (float)Math.Max(1, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Projection(camera, aspect));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(GlSpace.View(camera.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlSpace.CullFront);
    }

    private static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(GlSpace.CullBack);
    }

    /// <summary>OpenGL projection for the camera's lens.</summary>
    private static Matrix4x4 Projection(Camera camera, float aspect) => camera.Orthographic
        ? GlSpace.Orthographic(camera.OrthographicSize, aspect, camera.NearClip, camera.FarClip)
        : GlSpace.Perspective(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);

    /// <summary>
    /// Sorts the opaque renderers into the frame's two sets of groups: those in the camera's view, and the shadow
    /// casters inside the light's box (nothing else can reach the shadow map). Renderers that share a mesh, a
    /// texture and the lit/unlit switch go out as instanced draws (colour per copy): one draw call per group
    /// instead of one per renderer. Renderers placed by a rig whose pose is not written yet wait until the rest is
    /// sorted, and a rig whose draw sphere is out of view and whose shadow cannot reach the view is left out whole,
    /// before anything reads its bones (which would write its pose).
    /// </summary>
    /// <returns>How many casters the shadow pass draws.</returns>
    private int CollectOpaque(GameHost host, in Frustum view, in Frustum? light, Vector3 lightDirection)
    {
        _frame++;
        _viewGroups.BeginFrame(_frame);
        _casterGroups.BeginFrame(_frame);
        _ground.BeginFrame();
        _lowestSeen = float.MaxValue;
        var renderers = MeshRenderer.All(host);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || r.Material is { Transparent: true }) continue;
            if (CullWholeRigs && r.UnwrittenRig is { } rig)
            {
                _rigParts.Add((r, rig));
                continue;
            }
            Collect(r, view, light);
        }
        foreach (var (r, rig) in _rigParts)
        {
            if (!_rigShows.TryGetValue(rig, out var shows)) _rigShows.Add(rig, shows = RigMayShow(rig, view, light, lightDirection));
            if (shows) Collect(r, view, light);
        }
        _rigParts.Clear();
        _rigShows.Clear();
        return _casterGroups.Copies;
    }

    /// <summary>Set to false to draw small round casters into the shadow map with the mesh the view draws (for comparing pictures).</summary>
    public bool RoughCasters { get; set; } = true;

    /// <summary>Set to false to draw every seen mesh with the frame's build (for comparing pictures).</summary>
    public bool BuildsByNeed { get; set; } = true;

    /// <summary>Set to false to test every renderer of a rig alone (for comparing pictures).</summary>
    public bool CullWholeRigs { get; set; } = true;

    private readonly List<(MeshRenderer Renderer, Animator Rig)> _rigParts = new();
    private readonly Dictionary<Animator, bool> _rigShows = new();

    /// <summary>The lowest point of what this frame's view shows so far: no shadow needs to reach below it.</summary>
    private float _lowestSeen;

    /// <summary>
    /// Added to a rig's sphere swept down the light: the filtered lookup, the normal offset and the depth bias reach a
    /// few centimetres past the geometric shadow.
    /// </summary>
    private const float RigShadowMargin = 0.25f;

    /// <summary>
    /// Whether anything of a rig can show: its draw sphere in view, or in the light's box with the sphere swept down
    /// the light, to the lowest thing seen, touching the view.
    /// </summary>
    private bool RigMayShow(Animator rig, in Frustum view, in Frustum? light, Vector3 lightDirection)
    {
        if (!rig.TryGetDrawSphere(out var centre, out var radius)) return true;
        if (view.Touches(centre, radius)) return true;
        if (light is not { } box || !box.Touches(centre, radius)) return false;
        var fall = -lightDirection.Y;
        // A grazing light throws shadows too long to bound.
        if (fall < 0.1f || _lowestSeen == float.MaxValue) return true;
        var drop = MathF.Max(0f, centre.Y + radius - _lowestSeen) / fall;
        return view.TouchesSwept(centre, centre + lightDirection * drop, radius + RigShadowMargin);
    }

    private void Collect(MeshRenderer r, in Frustum view, in Frustum? light)
    {
        var world = r.Transform.LocalToWorldMatrix;
        var original = r.Mesh!;
        var mesh = original;
        var scale = MaxScale(world);
        if (PrimitiveMeshes.CoarseVariantOf(mesh) is { } coarse && ScreenHeightOf(world, scale) < CoarseBelowPixels) mesh = coarse;
        var gpu = _meshes.Get(mesh);
        if (gpu is null) return;
        var centre = Vector3.Transform((gpu.BoundsMin + gpu.BoundsMax) * 0.5f, world);
        var radius = (gpu.BoundsMax - gpu.BoundsMin).Length() * 0.5f * scale;
        var unlit = r.Material?.Unlit ?? false;
        var seen = view.Touches(centre, radius);
        var casts = r.CastsShadow && !unlit && light is { } box && box.Touches(centre, radius);
        if (!seen && !casts) return;
        var texture = TextureFor(r.Material);
        var packed = RendererGroups.Pack(world, r.EffectiveColor);
        if (seen)
        {
            var half = (gpu.BoundsMax - gpu.BoundsMin) * 0.5f;
            _lowestSeen = MathF.Min(_lowestSeen, centre.Y - (MathF.Abs(world.M12) * half.X + MathF.Abs(world.M22) * half.Y + MathF.Abs(world.M32) * half.Z));
            if (_ground.Takes(!unlit && !r.CastsShadow, radius)) _ground.AddReceiver(gpu, texture, r.EffectiveColor, world, original == PrimitiveMeshes.Cube && Unrotated(world));
            else _viewGroups.Add(gpu, texture, unlit, r.CastsShadow, packed, Needs(unlit, centre, radius));
            _edges?.MarkMesh(world, gpu.BoundsMin, gpu.BoundsMax, IsBox(original));
        }
        if (casts)
        {
            // The map's texels are coarser than the screen's pixels: a limb or a head is a few texels across there,
            // where eight sides draw the same soft shadow for under half the triangles.
            var caster = gpu;
            if (RoughCasters && scale * _texelsPerMetre < PrimitiveMeshes.RoughBelowPixels && PrimitiveMeshes.RoughVariantOf(original) is { } rough) caster = _meshes.Get(rough) ?? gpu;
            _casterGroups.Add(caster, texture, unlit, true, packed);
            _ground.AddCaster(caster, world);
        }
    }

    /// <summary>
    /// What a seen mesh's pixels can need: no shadow test when unlit (the sun's part the test would dim is zero), no
    /// fog when its bounding sphere lies wholly nearer than the fog's start (fog is zero there).
    /// </summary>
    private LitFeatures Needs(bool unlit, Vector3 centre, float radius)
    {
        var needs = LitFeatures.All;
        if (!BuildsByNeed) return needs;
        if (unlit) needs &= ~LitFeatures.Shadowed;
        if (Vector3.Distance(_eye, centre) + radius <= _fogStart) needs &= ~LitFeatures.Fogged;
        return needs;
    }

    /// <summary>Meshes whose outline lies on their bounding box's edges (boxes, flat squares): large ones mark only those for smoothing.</summary>
    private static bool IsBox(Stillstrike.Engine.Rendering.Mesh mesh) => mesh == PrimitiveMeshes.Cube || mesh == PrimitiveMeshes.Plane || mesh == PrimitiveMeshes.Quad;

    private static bool Unrotated(in Matrix4x4 world) =>
        MathF.Abs(world.M12) + MathF.Abs(world.M13) + MathF.Abs(world.M21) + MathF.Abs(world.M23) + MathF.Abs(world.M31) + MathF.Abs(world.M32) < 1e-5f;

    /// <summary>Round primitives smaller than this on screen are drawn from their coarse build.</summary>
    private const float CoarseBelowPixels = 40f;

    /// <summary>Pixels per metre at unit distance (perspective) or anywhere (orthographic), for the frame's camera.</summary>
    private float _pixelsPerMetre;

    /// <summary>The shadow map's texels per metre.</summary>
    private float _texelsPerMetre;

    private bool _orthographic;
    private Vector3 _eye;
    private float _fogStart;

    private void SetViewScale(Camera camera, int height)
    {
        _orthographic = camera.Orthographic;
        _eye = camera.Transform.Position;
        _pixelsPerMetre = _orthographic
            ? height / (2f * MathF.Max(1e-4f, camera.OrthographicSize))
            : height / (2f * MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad));
    }

    /// <summary>The longest axis of <paramref name="world"/>'s scale.</summary>
    private static float MaxScale(in Matrix4x4 world) => MathF.Sqrt(MathF.Max(new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
        MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));

    /// <summary>Rough on-screen size in pixels of a unit primitive under <paramref name="world"/>.</summary>
    private float ScreenHeightOf(in Matrix4x4 world, float scale)
    {
        if (_orthographic) return scale * _pixelsPerMetre;
        var distance = MathF.Max(0.1f, Vector3.Distance(_eye, world.Translation));
        return scale * _pixelsPerMetre / distance;
    }

    private void DrawRenderer(MeshRenderer r)
    {
        var gpu = _meshes.Get(r.Mesh!);
        if (gpu is null) return;
        var material = r.Material;
        _lit.Prepare(r.EffectiveColor, TextureFor(material), material?.Unlit ?? false);
        RL.DrawMesh(gpu.Mesh, _lit.Material, GlSpace.Model(r.Transform.LocalToWorldMatrix));
    }

    private void DrawInstanced(GameHost host, IMeshShader shader, bool castersOnly)
    {
        var batches = Graphics.InstancedDraws(host);
        for (var b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (batch.Count == 0 || (castersOnly && batch.Material.Unlit)) continue;
            var gpu = _meshes.Get(batch.Mesh);
            if (gpu is null) continue;
            var matrices = batch.Matrices;
            var colors = batch.Colors;
            for (var i = 0; i < batch.Count; i++) _instanceMatrices[i] = RendererGroups.Pack(matrices[i], colors[i]);
            if (!castersOnly && _edges is { } edges)
            {
                for (var i = 0; i < batch.Count; i++) edges.MarkMesh(matrices[i], gpu.BoundsMin, gpu.BoundsMax, IsBox(batch.Mesh));
            }
            shader.Prepare(EColor.White, TextureFor(batch.Material), batch.Material.Unlit);
            fixed (Matrix4x4* p = _instanceMatrices) RL.DrawMeshInstanced(gpu.Mesh, shader.Material, p, batch.Count);
        }
    }

    private void DrawBlobShadows(GameHost host, RenderSettings settings)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_softDisc.Id);
        Rlgl.Begin(DrawMode.Quads);
        var ground = settings.GroundHeight;
        var renderers = MeshRenderer.All(host);
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastsShadow || r.Mesh is null || r.Material is { Unlit: true }) continue;
            var gpu = _meshes.Get(r.Mesh);
            if (gpu is null) continue;
            var (min, max) = gpu.WorldBounds(r.Transform.LocalToWorldMatrix);
            var height = max.Y - min.Y;
            // Flat things (the floor, markers) and things under the floor cast nothing.
            if (height < 0.05f || max.Y <= ground + 0.01f) continue;
            var lift = MathF.Max(0f, min.Y - ground);
            var fade = Math.Clamp(1f - lift / 4f, 0f, 1f);
            if (fade <= 0f) continue;
            var radius = MathF.Max(max.X - min.X, max.Z - min.Z) * (0.62f + 0.1f * lift);
            var cx = (min.X + max.X) * 0.5f;
            var cz = (min.Z + max.Z) * 0.5f;
            var y = ground + 0.02f;
            Rlgl.Color4f(0f, 0f, 0.05f, settings.ShadowStrength * fade);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(cx - radius, y, cz - radius);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex3f(cx - radius, y, cz + radius);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex3f(cx + radius, y, cz + radius);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex3f(cx + radius, y, cz - radius);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private void DrawTransparent(GameHost host, Vector3 eye)
    {
        var renderers = MeshRenderer.All(host);
        var count = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || r.Material is not { Transparent: true }) continue;
            if (count == _sorted.Length)
            {
                Array.Resize(ref _sorted, count * 2);
                Array.Resize(ref _sortKeys, count * 2);
            }
            _sorted[count] = r;
            _sortKeys[count] = -Vector3.DistanceSquared(eye, r.Transform.Position);
            count++;
        }
        if (count == 0) return;
        Array.Sort(_sortKeys, _sorted, 0, count);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < count; i++)
        {
            DrawRenderer(_sorted[i]);
            if (_edges is { } edges && _meshes.Get(_sorted[i].Mesh!) is { } gpu) edges.MarkMesh(_sorted[i].Transform.LocalToWorldMatrix, gpu.BoundsMin, gpu.BoundsMax, IsBox(_sorted[i].Mesh!));
        }
        Array.Clear(_sorted, 0, count);
        Rlgl.EnableDepthMask();
    }

    private void DrawLines(GameHost host, Vector3 eye)
    {
        var lines = LineRenderer.All(host);
        if (lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var needed = line.RibbonVertexCount;
            if (needed == 0) continue;
            if (_ribbon.Length < needed) _ribbon = new RibbonVertex[Math.Max(needed, _ribbon.Length * 2)];
            var n = line.WriteRibbon(eye, _ribbon);
            Rlgl.Begin(DrawMode.Triangles);
            for (var i = 0; i + 3 < n; i += 2)
            {
                if (_edges is { } edges)
                {
                    // The ribbon's two long sides.
                    edges.MarkSegment(_ribbon[i].Position, _ribbon[i + 2].Position);
                    edges.MarkSegment(_ribbon[i + 1].Position, _ribbon[i + 3].Position);
                }
                Vertex(_ribbon[i]);
                Vertex(_ribbon[i + 2]);
                Vertex(_ribbon[i + 1]);
                Vertex(_ribbon[i + 1]);
                Vertex(_ribbon[i + 2]);
                Vertex(_ribbon[i + 3]);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        static void Vertex(in RibbonVertex v)
        {
            Rlgl.Color4f(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
            Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
        }
    }

    private void DrawParticles(GameHost host, Camera camera)
    {
        var effects = ParticleEffect.All(host);
        if (effects.Count == 0) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        uint bound = 0;
        for (var e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            var particles = effect.Particles;
            if (particles.Length == 0) continue;
            var texture = effect.Texture is { } t ? _runtimeTextures.Get(t).Id : _softDisc.Id;
            if (texture != bound)
            {
                // Each texture gets a draw call of its own, started after Begin so that it is not on the default texture.
                if (bound != 0)
                {
                    Rlgl.End();
                    Rlgl.DrawRenderBatchActive();
                }
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.SetTexture(texture);
                bound = texture;
            }
            var sheet = effect.Texture is not null && effect.SheetCellCount > 1;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var centre = effect.WorldPositionOf(p);
                var half = effect.SizeAt(p) * 0.5f;
                var c = effect.ColorAt(p);
                var (u0, v0, u1, v1) = sheet ? effect.CellUV(effect.FrameAt(p)) : (0f, 0f, 1f, 1f);
                var r = right * half;
                var u = up * half;
                Rlgl.Color4f(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(u0, v1);
                Corner(centre - r - u);
                Rlgl.TexCoord2f(u1, v1);
                Corner(centre + r - u);
                Rlgl.TexCoord2f(u1, v0);
                Corner(centre + r + u);
                Rlgl.TexCoord2f(u0, v0);
                Corner(centre - r + u);
            }
        }
        if (bound != 0) Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();

        static void Corner(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static void DrawDebug(GameHost host)
    {
        var debug = DebugDraw.Of(host);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        var lines = debug.Lines;
        for (var i = 0; i < lines.Count; i++) RL.DrawLine3D(lines[i].From, lines[i].To, lines[i].Color.ToRaylib());
        var spheres = debug.Spheres;
        for (var i = 0; i < spheres.Count; i++)
        {
            var s = spheres[i];
            var c = s.Color.ToRaylib();
            RL.DrawCircle3D(s.Center, s.Radius, Vector3.UnitX, 90f, c);
            RL.DrawCircle3D(s.Center, s.Radius, Vector3.UnitY, 90f, c);
            RL.DrawCircle3D(s.Center, s.Radius, Vector3.UnitX, 0f, c);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private Texture2D? TextureFor(EMaterial? material)
    {
        var path = material?.TexturePath;
        if (path is null) return null;
        if (_textures.TryGetValue(path, out var cached)) return cached;
        Texture2D? loaded = null;
        if (File.Exists(path))
        {
            var t = RL.LoadTexture(path);
            if (t.Id != 0)
            {
                RL.GenTextureMipmaps(ref t);
                RL.SetTextureFilter(t, TextureFilter.Trilinear);
                loaded = t;
            }
        }
        if (loaded is null) _log?.Write($"[RENDER] Texture \"{path}\" could not be loaded; the material shows its colour only.");
        _textures[path] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        _meshes.Dispose();
        foreach (var t in _textures.Values)
        {
            if (t is { } tex) RL.UnloadTexture(tex);
        }
        _textures.Clear();
        RL.UnloadTexture(_softDisc);
        _runtimeTextures.Dispose();
        _lit.Dispose();
        _instanced.Dispose();
        _shadowMap.Dispose();
    }
}
