using System.Numerics;
using Raylib_cs;
using Stillstrike.Engine.Core;
using Stillstrike.Engine.Rendering;
using Stillstrike.Engine.Storage;
using EColor = Stillstrike.Engine.Core.Color;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Engine.Raylib;

/// <summary>A shader program that meshes are drawn with: its raylib material and the per-draw setup.</summary>
internal interface IMeshShader
{
    Raylib_cs.Material Material { get; }

    /// <param name="needs">What the draw's pixels can need of the frame's shadow test and fog (lit shaders leave out the rest).</param>
    void Prepare(EColor color, Texture2D? texture, bool unlit, LitFeatures needs = LitFeatures.All);
}

/// <summary>Writes depth only; the shadow pass draws casters with it.</summary>
internal sealed class DepthShader : IMeshShader, IDisposable
{
    private readonly Raylib_cs.Material _material;

    public unsafe DepthShader(string vertex, bool instanced)
    {
        var shader = RL.LoadShaderFromMemory(vertex, Shaders.DepthFragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The shadow depth shader did not compile.");
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced ? RL.GetShaderLocationAttrib(shader, "instanceTransform") : -1;
        _material = RL.LoadMaterialDefault();
        _material.Shader = shader;
    }

    public Raylib_cs.Material Material => _material;

    public void Prepare(EColor color, Texture2D? texture, bool unlit, LitFeatures needs = LitFeatures.All)
    {
    }

    public void Dispose() => RL.UnloadShader(_material.Shader);
}

/// <summary>
/// The directional light's depth map over a square around where the camera looks; the lit shaders compare
/// against it. Unavailable (and the renderer falls back to blob shadows) when the driver refuses a depth-only
/// framebuffer.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public const int Size = 1024;
    public const int SamplerSlot = 10;
    private const float LightDistance = 60f;

    private readonly uint _framebuffer;
    private readonly uint _depth;

    public ShadowMap(EngineLog? log)
    {
        DepthSingle = new DepthShader(Shaders.DepthVertex, instanced: false);
        DepthInstanced = new DepthShader(Shaders.DepthInstancedVertex, instanced: true);
        _framebuffer = Rlgl.LoadFramebuffer();
        if (_framebuffer == 0) return;
        Rlgl.EnableFramebuffer(_framebuffer);
        _depth = Rlgl.LoadTextureDepth(Size, Size, false);
        // Sampled as a shadow sampler: the driver compares and blends the 2x2 results, a soft edge for one lookup.
        Gl.TextureParameter(_depth, Gl.TextureMinFilter, Gl.Linear);
        Gl.TextureParameter(_depth, Gl.TextureMagFilter, Gl.Linear);
        Gl.TextureParameter(_depth, Gl.TextureCompareMode, Gl.CompareRefToTexture);
        Gl.TextureParameter(_depth, Gl.TextureCompareFunc, Gl.LessOrEqual);
        Gl.UnbindTexture();
        Rlgl.FramebufferAttach(_framebuffer, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Available = Rlgl.FramebufferComplete(_framebuffer);
        Rlgl.DisableFramebuffer();
        if (!Available) log?.Write("[RENDER] Shadow maps are not available on this driver; blob shadows are drawn instead.");
    }

    public bool Available { get; }

    public DepthShader DepthSingle { get; }

    public DepthShader DepthInstanced { get; }

    /// <summary>World to the light's clip space, in raylib's (column-vector) form for uniforms.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    private Matrix4x4 _projection, _view;

    /// <summary>The map's resolution over the ground: texels per metre of the light's box.</summary>
    public static float TexelsPerMetre(RenderSettings settings) => Size / (2f * HalfArea(settings));

    private static float HalfArea(RenderSettings settings) => MathF.Max(1f, settings.ShadowArea * 0.5f);

    /// <summary>Places the light's box for this frame around where <paramref name="camera"/> looks.</summary>
    public void Aim(RenderSettings settings, Camera camera)
    {
        var dir = settings.LightDirection;
        var half = HalfArea(settings);
        var rotation = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

        // Centre on the ground point in the middle of the view, snapped to whole texels so edges do not crawl.
        var focus = GroundFocus(camera, settings.GroundHeight, half);
        var inLight = Vector3.Transform(focus, toLight);
        var texel = half * 2f / Size;
        inLight.X = MathF.Round(inLight.X / texel) * texel;
        inLight.Y = MathF.Round(inLight.Y / texel) * texel;
        var viewGl = GlSpace.View(toLight * Matrix4x4.CreateTranslation(-inLight + new Vector3(0, 0, LightDistance)));
        var projection = GlSpace.Orthographic(half, 1f, 0.5f, LightDistance * 2f);
        LightViewProjection = projection * viewGl;
        (_projection, _view) = (projection, viewGl);
    }

    /// <summary>Renders into the depth map from the light as <see cref="Aim"/> placed it; draw casters, then call <see cref="End"/>.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_framebuffer);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(_view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // Culling OpenGL's back faces keeps the engine's back faces, those turned away from the light:
        // their depth sits behind the lit surface, so lit faces do not shadow themselves.
        Rlgl.SetCullFace(GlSpace.CullBack);
    }

    /// <summary>Back to drawing into <paramref name="framebuffer"/> (0: the window).</summary>
    public void End(uint framebuffer, int renderWidth, int renderHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        if (framebuffer == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
        Rlgl.DisableDepthTest();
    }

    public void BindForSampling()
    {
        Rlgl.ActiveTextureSlot(SamplerSlot);
        Rlgl.EnableTexture(_depth);
        Rlgl.ActiveTextureSlot(0);
    }

    public static void UnbindSampling()
    {
        Rlgl.ActiveTextureSlot(SamplerSlot);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private static Vector3 GroundFocus(Camera camera, float groundHeight, float half)
    {
        var t = camera.Transform;
        var forward = t.Forward;
        if (forward.Y < -0.05f)
        {
            var distance = (t.Position.Y - groundHeight) / -forward.Y;
            if (distance < half * 3f) return t.Position + forward * distance;
        }
        return t.Position + forward * half;
    }

    public void Dispose()
    {
        DepthSingle.Dispose();
        DepthInstanced.Dispose();
        if (_depth != 0) Rlgl.UnloadTexture(_depth);
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
    }
}
