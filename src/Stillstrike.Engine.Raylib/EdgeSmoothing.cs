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

/// <summary>
/// The off-screen target and the passes of <see cref="AntiAliasing.Fxaa"/>: a plain copy of the picture to the window,
/// then the smoothing filter over the screen tiles <see cref="Tiles"/> marks as holding edges.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private readonly Shader _shader;
    private readonly Shader _copy;
    private readonly int _texelLocation;
    private RenderTexture2D _target;
    private int _width, _height;

    public EdgeSmoothing(EngineLog? log)
    {
        _shader = RL.LoadShaderFromMemory(null, Fragment);
        _copy = RL.LoadShaderFromMemory(null, CopyFragment);
        _texelLocation = RL.GetShaderLocation(_shader, "texel");
        if (_texelLocation < 0) log?.Write("[Window] the edge-smoothing shader did not compile; edges stay sharp.");
    }

    /// <summary>Where this frame's edges can be; the scene marks them as it draws.</summary>
    public EdgeTiles Tiles { get; } = new();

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

    /// <summary>Ends the off-screen picture and draws it to the window, smoothed where <see cref="Tiles"/> are marked.</summary>
    public void End()
    {
        RL.EndTextureMode();
        // The picture replaces the whole window: no blending, which would mix the last frame in wherever
        // transparent things left the picture's alpha below 1.
        Rlgl.DisableColorBlend();
        RL.BeginShaderMode(_copy);
        CoverScreen();
        RL.EndShaderMode();
        var texel = new Vector2(1f / _width, 1f / _height);
        RL.SetShaderValue(_shader, _texelLocation, texel, ShaderUniformDataType.Vec2);
        RL.BeginShaderMode(_shader);
        var tiles = Tiles;
        _open.Clear();
        for (var row = 0; row <= tiles.Rows; row++)
        {
            // Runs of marked tiles along a row; a run with the same columns as one in the row below grows that
            // rectangle instead of starting its own, so tall marked areas are few large quads.
            _runs.Clear();
            for (var column = 0; row < tiles.Rows && column < tiles.Columns; column++)
            {
                if (!tiles[column, row]) continue;
                var start = column;
                while (column + 1 < tiles.Columns && tiles[column + 1, row]) column++;
                _runs.Add((start, column + 1));
            }
            for (var i = _open.Count - 1; i >= 0; i--)
            {
                var open = _open[i];
                var continued = _runs.IndexOf((open.Start, open.End));
                if (continued >= 0)
                {
                    _runs.RemoveAt(continued);
                    continue;
                }
                TileRect(open.Start, open.Row, open.End, row);
                _open.RemoveAt(i);
            }
            foreach (var (start, end) in _runs) _open.Add((start, end, row));
        }
        RL.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private readonly List<(int Start, int End)> _runs = new(32);
    private readonly List<(int Start, int End, int Row)> _open = new(32);

    /// <summary>The filter over tile columns <paramref name="c0"/>..<paramref name="c1"/> and rows <paramref name="r0"/>..<paramref name="r1"/> (ends excluded).</summary>
    private void TileRect(int c0, int r0, int c1, int r1) =>
        Rect(c0 * EdgeTiles.Size, r0 * EdgeTiles.Size, Math.Min(_width, c1 * EdgeTiles.Size), Math.Min(_height, r1 * EdgeTiles.Size));

    /// <summary>
    /// One triangle over the whole window for the copy: the two triangles of a quad would both shade, block by block under
    /// coverage masks, the rasteriser's tiles along their shared diagonal.
    /// </summary>
    private void CoverScreen()
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(_target.Texture.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Wound as the quads' triangles are (window y down): top left, twice the height down, twice the width across.
        Rlgl.Vertex2f(0f, 0f);
        Rlgl.Vertex2f(0f, 2f * _height);
        Rlgl.Vertex2f(2f * _width, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A quad over the picture's pixels x0..x1, y0..y1 counted from the bottom left, reading the picture.</summary>
    private void Rect(int x0, int y0, int x1, int y1)
    {
        Rlgl.Begin(DrawMode.Quads);
        // After Begin: a Begin that changes the draw mode starts a draw call on the default texture.
        Rlgl.SetTexture(_target.Texture.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        // The window's 2D space has y down; the shaders read the picture at the pixel they shade.
        Rlgl.Vertex2f(x0, _height - y1);
        Rlgl.Vertex2f(x0, _height - y0);
        Rlgl.Vertex2f(x1, _height - y0);
        Rlgl.Vertex2f(x1, _height - y1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        if (_width > 0) RL.UnloadRenderTexture(_target);
        RL.UnloadShader(_shader);
        RL.UnloadShader(_copy);
    }

    // FXAA in its compact form: luma of the centre and four diagonal neighbours, a blend direction along the
    // edge, two or four taps along it, and the wider result only where it stays within the local luma range.
    private const string CopyFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0); }
        """;

    private const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        const vec3 toLuma = vec3(0.299, 0.587, 0.114);

        void main()
        {
            // The neighbourhood is read texel by texel. The picture is the window's size and stored bottom up, as
            // window pixels are counted.
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = clamp(ivec2(gl_FragCoord.xy), ivec2(1), size - 2);
            vec2 uv = gl_FragCoord.xy * texel;
            vec3 nw = texelFetch(texture0, p + ivec2(-1, -1), 0).rgb;
            vec3 ne = texelFetch(texture0, p + ivec2(1, -1), 0).rgb;
            vec3 sw = texelFetch(texture0, p + ivec2(-1, 1), 0).rgb;
            vec3 se = texelFetch(texture0, p + ivec2(1, 1), 0).rgb;
            vec4 centre = texelFetch(texture0, p, 0);
            float lNW = dot(nw, toLuma), lNE = dot(ne, toLuma), lSW = dot(sw, toLuma), lSE = dot(se, toLuma);
            float lM = dot(centre.rgb, toLuma);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            // Flat areas keep their pixel.
            if (lMax - lMin < max(0.0312, lMax * 0.125)) { finalColor = centre; return; }

            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;

            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb
                          + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb
                                     + texture(texture0, uv + dir * 0.5).rgb);
            float lB = dot(b, toLuma);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, centre.a);
        }
        """;
}
