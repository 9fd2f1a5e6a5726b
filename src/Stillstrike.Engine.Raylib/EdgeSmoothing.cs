using System.Numerics;
using Raylib_cs;
using Stillstrike.Engine.Storage;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Engine.Raylib;

/// <summary>How the window smooths the edges of the 3D world.</summary>
public enum AntiAliasing
{
    None,

    /// <summary>4× multisampling of the whole window: smooth, but Mesa's software GL pays for it on every pixel.</summary>
    Msaa4x,

    /// <summary>
    /// The world drawn into an off-screen picture, then one full-screen pass that blends across edges it finds by
    /// contrast (FXAA). Costs one texture pass; thin lines come out a little softer than with multisampling.
    /// </summary>
    Fxaa,
}

/// <summary>The off-screen target and the full-screen pass of <see cref="AntiAliasing.Fxaa"/>.</summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private readonly Shader _shader;
    private readonly int _texelLocation;
    private RenderTexture2D _target;
    private int _width, _height;

    public EdgeSmoothing(EngineLog? log)
    {
        _shader = RL.LoadShaderFromMemory(null, Fragment);
        _texelLocation = RL.GetShaderLocation(_shader, "texel");
        if (_texelLocation < 0) log?.Write("[Window] the edge-smoothing shader did not compile; edges stay sharp.");
    }

    /// <summary>Frame buffer the world is drawn into this frame.</summary>
    public uint Framebuffer => _target.Id;

    /// <summary>Starts drawing the world off screen at the window's size.</summary>
    public void Begin(int width, int height)
    {
        if (width != _width || height != _height)
        {
            if (_width > 0) RL.UnloadRenderTexture(_target);
            _target = RL.LoadRenderTexture(width, height);
            RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            (_width, _height) = (width, height);
        }
        RL.BeginTextureMode(_target);
    }

    /// <summary>Ends the off-screen picture and draws it to the window through the smoothing pass.</summary>
    public void End()
    {
        RL.EndTextureMode();
        var texel = new Vector2(1f / _width, 1f / _height);
        RL.SetShaderValue(_shader, _texelLocation, texel, ShaderUniformDataType.Vec2);
        RL.BeginShaderMode(_shader);
        // The picture replaces the whole window: no blending, which would mix the last frame in wherever
        // transparent things left the picture's alpha below 1.
        Rlgl.DisableColorBlend();
        // Render textures are stored bottom up.
        RL.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _width, -_height), Vector2.Zero, Raylib_cs.Color.White);
        RL.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_width > 0) RL.UnloadRenderTexture(_target);
        RL.UnloadShader(_shader);
    }

    // FXAA in its compact form: luma of the centre and four diagonal neighbours, a blend direction along the
    // edge, two or four taps along it, and the wider result only where it stays within the local luma range.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        const vec3 toLuma = vec3(0.299, 0.587, 0.114);

        void main()
        {
            // The neighbourhood is read texel by texel: no filtering work where most pixels stop.
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = clamp(ivec2(fragTexCoord * vec2(size)), ivec2(1), size - 2);
            vec3 nw = texelFetch(texture0, p + ivec2(-1, -1), 0).rgb;
            vec3 ne = texelFetch(texture0, p + ivec2(1, -1), 0).rgb;
            vec3 sw = texelFetch(texture0, p + ivec2(-1, 1), 0).rgb;
            vec3 se = texelFetch(texture0, p + ivec2(1, 1), 0).rgb;
            vec4 centre = texelFetch(texture0, p, 0);
            float lNW = dot(nw, toLuma), lNE = dot(ne, toLuma), lSW = dot(sw, toLuma), lSE = dot(se, toLuma);
            float lM = dot(centre.rgb, toLuma);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            // Flat areas keep their pixel: most of the picture costs five plain reads.
            if (lMax - lMin < max(0.0312, lMax * 0.125)) { finalColor = centre * fragColor; return; }

            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;

            vec3 a = 0.5 * (texture(texture0, fragTexCoord + dir * (1.0 / 3.0 - 0.5)).rgb
                          + texture(texture0, fragTexCoord + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, fragTexCoord - dir * 0.5).rgb
                                     + texture(texture0, fragTexCoord + dir * 0.5).rgb);
            float lB = dot(b, toLuma);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, centre.a) * fragColor;
        }
        """;
}
