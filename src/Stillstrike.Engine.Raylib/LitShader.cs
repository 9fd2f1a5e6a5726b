using System.Numerics;
using Raylib_cs;
using Stillstrike.Engine.Rendering;
using EColor = Stillstrike.Engine.Core.Color;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// Our lit shader with the raylib material that carries it, in builds that each compute only what they need
/// (<see cref="LitFeatures"/>): textured or plain colour, tested against the shadow map or not, fogged or not.
/// <see cref="Features"/> says what the next draws may need and <see cref="Prepare"/> picks the build (textured by the
/// material). Builds are compiled on first use and take the frame's uniforms then.
/// </summary>
internal sealed unsafe class LitShader : IMeshShader, IDisposable
{
    private readonly Func<LitFeatures, string> _vertex;
    private readonly bool _instanced;
    private readonly Build?[] _builds = new Build?[(int)LitFeatures.All + 1];
    private readonly uint _whiteTexture;
    private Raylib_cs.Material _material;

    // This frame's uniforms, handed to each build the first time it draws in the frame.
    private int _frame;
    private Vector3 _lightDirection, _lightColor, _skyAmbient, _groundAmbient, _fogColor, _eye;
    private float _fogDensity, _fogStart, _shadowStrength;
    private Matrix4x4 _lightViewProjection;

    /// <param name="vertex">The vertex shader's source for a build.</param>
    public LitShader(Func<LitFeatures, string> vertex, bool instanced)
    {
        _vertex = vertex;
        _instanced = instanced;
        _material = RL.LoadMaterialDefault();
        _material.Shader = BuildFor(LitFeatures.None).Shader;
        _whiteTexture = Rlgl.GetTextureIdDefault();
    }

    public Raylib_cs.Material Material => _material;

    /// <summary>Shadow test and fog for the next draws (the texture is the material's); <see cref="SetShadow"/> must have given a map for the test.</summary>
    public LitFeatures Features { get; set; } = LitFeatures.Shadowed | LitFeatures.Fogged;

    public void SetFrame(RenderSettings settings, EColor fog, Vector3 eye)
    {
        _frame++;
        _lightDirection = settings.LightDirection;
        _lightColor = Rgb(settings.LightColor);
        _skyAmbient = Rgb(settings.SkyAmbient);
        _groundAmbient = Rgb(settings.GroundAmbient);
        _fogColor = Rgb(fog);
        _fogDensity = MathF.Max(0f, settings.FogDensity);
        _fogStart = MathF.Max(0f, settings.FogStart);
        _eye = eye;
    }

    /// <summary>Shadow-map uniforms for this frame, for builds that test the map.</summary>
    public void SetShadow(ShadowMap map, float strength)
    {
        _lightViewProjection = map.LightViewProjection;
        _shadowStrength = Math.Clamp(strength, 0f, 1f);
    }

    public void Prepare(EColor color, Texture2D? texture, bool unlit, LitFeatures needs = LitFeatures.All)
    {
        var features = (Features & needs & ~LitFeatures.Textured) | (texture is null ? LitFeatures.None : LitFeatures.Textured);
        var build = BuildFor(features);
        if (build.Frame != _frame) Upload(build);
        _material.Shader = build.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRaylib();
        var tex = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        tex.Id = texture?.Id ?? _whiteTexture;
        if (texture is { } t)
        {
            tex = t;
        }
        else
        {
            tex.Width = 1;
            tex.Height = 1;
        }
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        build.SetUnlit(unlit);
    }

    private Build BuildFor(LitFeatures features) =>
        _builds[(int)features] ??= new Build(_vertex(features), Shaders.LitFragment(features), _instanced);

    private void Upload(Build build)
    {
        build.Frame = _frame;
        var s = build.Shader;
        RL.SetShaderValue(s, build.LightDir, _lightDirection, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, build.LightColor, _lightColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, build.Sky, _skyAmbient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, build.Ground, _groundAmbient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s, build.ViewPos, _eye, ShaderUniformDataType.Vec3);
        if (build.FogColor >= 0)
        {
            RL.SetShaderValue(s, build.FogColor, _fogColor, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, build.FogDensity, _fogDensity, ShaderUniformDataType.Float);
            RL.SetShaderValue(s, build.FogStart, _fogStart, ShaderUniformDataType.Float);
        }
        if (build.LightVP >= 0)
        {
            RL.SetShaderValueMatrix(s, build.LightVP, _lightViewProjection);
            RL.SetShaderValue(s, build.ShadowMapSlot, ShadowMap.SamplerSlot, ShaderUniformDataType.Int);
            RL.SetShaderValue(s, build.ShadowStrength, _shadowStrength, ShaderUniformDataType.Float);
        }
    }

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        // The material's maps belong to raylib's default material; only our shaders are released here.
        foreach (var build in _builds) build?.Dispose();
    }

    /// <summary>One compiled program and its uniform locations (-1 where the build has no such uniform).</summary>
    private sealed class Build : IDisposable
    {
        private readonly int _unlit;
        private float _lastUnlit = -1f;

        public Build(string vertex, string fragment, bool instanced)
        {
            var shader = RL.LoadShaderFromMemory(vertex, fragment);
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            {
                throw new InvalidOperationException("The lit shader did not compile; the OpenGL driver must support GLSL 3.30.");
            }
            shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = RL.GetShaderLocation(shader, "mvp");
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced
                ? RL.GetShaderLocationAttrib(shader, "instanceTransform")
                : RL.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = instanced ? -1 : RL.GetShaderLocation(shader, "matNormal");
            LightDir = RL.GetShaderLocation(shader, "lightDir");
            LightColor = RL.GetShaderLocation(shader, "lightColor");
            Sky = RL.GetShaderLocation(shader, "skyAmbient");
            Ground = RL.GetShaderLocation(shader, "groundAmbient");
            FogColor = RL.GetShaderLocation(shader, "fogColor");
            FogDensity = RL.GetShaderLocation(shader, "fogDensity");
            FogStart = RL.GetShaderLocation(shader, "fogStart");
            ViewPos = RL.GetShaderLocation(shader, "viewPos");
            _unlit = RL.GetShaderLocation(shader, "unlit");
            LightVP = RL.GetShaderLocation(shader, "lightVP");
            ShadowMapSlot = RL.GetShaderLocation(shader, "shadowMap");
            ShadowStrength = RL.GetShaderLocation(shader, "shadowStrength");
            Shader = shader;
        }

        public Shader Shader { get; }

        public int LightDir { get; }
        public int LightColor { get; }
        public int Sky { get; }
        public int Ground { get; }
        public int FogColor { get; }
        public int FogDensity { get; }
        public int FogStart { get; }
        public int ViewPos { get; }
        public int LightVP { get; }
        public int ShadowMapSlot { get; }
        public int ShadowStrength { get; }

        /// <summary>The frame whose uniforms the program holds.</summary>
        public int Frame { get; set; }

        public void SetUnlit(bool unlit)
        {
            var u = unlit ? 1f : 0f;
            if (u == _lastUnlit) return;
            RL.SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Float);
            _lastUnlit = u;
        }

        public void Dispose() => RL.UnloadShader(Shader);
    }
}
