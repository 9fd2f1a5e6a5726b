using System.Numerics;
using Raylib_cs;
using Stillstrike.Engine.Rendering;
using EColor = Stillstrike.Engine.Core.Color;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// Our lit shader with the raylib material that carries it, in two builds: one for textured materials and one,
/// cheaper per pixel, for the plain colours nearly everything uses. <see cref="Prepare"/> picks the build.
/// </summary>
internal sealed unsafe class LitShader : IMeshShader, IDisposable
{
    private readonly Build _plain;
    private readonly Build _textured;
    private readonly uint _whiteTexture;
    private Raylib_cs.Material _material;

    /// <param name="vertex">The vertex shader's source for a build, textured or not.</param>
    public LitShader(Func<bool, string> vertex, bool instanced)
    {
        _plain = new Build(vertex(false), Shaders.LitFragment(textured: false), instanced);
        _textured = new Build(vertex(true), Shaders.LitFragment(textured: true), instanced);
        _material = RL.LoadMaterialDefault();
        _material.Shader = _plain.Shader;
        _whiteTexture = Rlgl.GetTextureIdDefault();
    }

    public Raylib_cs.Material Material => _material;

    public void SetFrame(RenderSettings settings, EColor fog, Vector3 eye)
    {
        _plain.SetFrame(settings, fog, eye);
        _textured.SetFrame(settings, fog, eye);
    }

    /// <summary>Shadow-map uniforms for this frame; null turns mapped shadows off.</summary>
    public void SetShadow(ShadowMap? map, float strength)
    {
        _plain.SetShadow(map, strength);
        _textured.SetShadow(map, strength);
    }

    public void Prepare(EColor color, Texture2D? texture, bool unlit)
    {
        var build = texture is null ? _plain : _textured;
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

    public void Dispose()
    {
        // The material's maps belong to raylib's default material; only our shaders are released here.
        _plain.Dispose();
        _textured.Dispose();
    }

    /// <summary>One compiled program and its uniform locations.</summary>
    private sealed class Build : IDisposable
    {
        private readonly int _lightDir, _lightColor, _sky, _ground, _fogColor, _fogDensity, _fogStart, _viewPos, _unlit;
        private readonly int _lightVP, _shadowMapLoc, _shadowOn, _shadowStrength;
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
            _lightDir = RL.GetShaderLocation(shader, "lightDir");
            _lightColor = RL.GetShaderLocation(shader, "lightColor");
            _sky = RL.GetShaderLocation(shader, "skyAmbient");
            _ground = RL.GetShaderLocation(shader, "groundAmbient");
            _fogColor = RL.GetShaderLocation(shader, "fogColor");
            _fogDensity = RL.GetShaderLocation(shader, "fogDensity");
            _fogStart = RL.GetShaderLocation(shader, "fogStart");
            _viewPos = RL.GetShaderLocation(shader, "viewPos");
            _unlit = RL.GetShaderLocation(shader, "unlit");
            _lightVP = RL.GetShaderLocation(shader, "lightVP");
            _shadowMapLoc = RL.GetShaderLocation(shader, "shadowMap");
            _shadowOn = RL.GetShaderLocation(shader, "shadowOn");
            _shadowStrength = RL.GetShaderLocation(shader, "shadowStrength");
            Shader = shader;
        }

        public Shader Shader { get; }

        public void SetFrame(RenderSettings settings, EColor fog, Vector3 eye)
        {
            var s = Shader;
            RL.SetShaderValue(s, _lightDir, settings.LightDirection, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, _lightColor, Rgb(settings.LightColor), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, _sky, Rgb(settings.SkyAmbient), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, _ground, Rgb(settings.GroundAmbient), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, _fogColor, Rgb(fog), ShaderUniformDataType.Vec3);
            RL.SetShaderValue(s, _fogDensity, MathF.Max(0f, settings.FogDensity), ShaderUniformDataType.Float);
            RL.SetShaderValue(s, _fogStart, MathF.Max(0f, settings.FogStart), ShaderUniformDataType.Float);
            RL.SetShaderValue(s, _viewPos, eye, ShaderUniformDataType.Vec3);
        }

        public void SetShadow(ShadowMap? map, float strength)
        {
            var s = Shader;
            RL.SetShaderValue(s, _shadowOn, map is null ? 0f : 1f, ShaderUniformDataType.Float);
            if (map is null) return;
            RL.SetShaderValueMatrix(s, _lightVP, map.LightViewProjection);
            RL.SetShaderValue(s, _shadowMapLoc, ShadowMap.SamplerSlot, ShaderUniformDataType.Int);
            RL.SetShaderValue(s, _shadowStrength, Math.Clamp(strength, 0f, 1f), ShaderUniformDataType.Float);
        }

        public void SetUnlit(bool unlit)
        {
            var u = unlit ? 1f : 0f;
            if (u == _lastUnlit) return;
            RL.SetShaderValue(Shader, _unlit, u, ShaderUniformDataType.Float);
            _lastUnlit = u;
        }

        private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

        public void Dispose() => RL.UnloadShader(Shader);
    }
}
