using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Color = Stillstrike.Engine.Core.Color;
using RL = Raylib_cs.Raylib;

namespace Stillstrike.Engine.Raylib;

/// <summary>
/// The UI's triangles for one frame in one vertex buffer, uploaded once: plain shapes in one colour, sprites, and text
/// in the distance-field face with each label's outline carried in its vertices, so no uniform changes between
/// labels. A run of triangles is one draw; a new one starts only where the kind of shading, the texture or the
/// scissor changes. Each kind has its own shader because software GL pays per pixel for every operation a shader
/// holds: a panel does not pay for the text's edges, nor for a texture read.
/// </summary>
internal sealed unsafe class UiBatch : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    private enum Shade : byte
    {
        Solid,
        Sprite,
        Text,
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public Vector2 Position;
        public Vector2 Uv;
        public uint Color;
        public uint Outline;

        /// <summary>Text only: the outline's field value and the edge's softness.</summary>
        public Vector2 Edge;
    }

    /// <summary>Consecutive vertices drawn with one texture and one scissor rectangle.</summary>
    private struct Run
    {
        public int Start, Count;
        public Shade Shade;
        public uint Texture;
        public bool Scissored;
        public int X, Y, Width, Height;
    }

    private readonly Shader[] _shaders = new Shader[3];
    private readonly int[] _mvpLocations = new int[3];
    private uint _vao, _vbo;
    private int _capacity;
    private Vertex[] _vertices = new Vertex[4096];
    private int _count;
    private Run[] _runs = new Run[64];
    private int _runCount;
    private bool _scissored;
    private int _sx, _sy, _sw, _sh;

    public UiBatch()
    {
        string[] fragments = [SolidFragment, SpriteFragment, TextFragment];
        Ready = true;
        for (var i = 0; i < _shaders.Length; i++)
        {
            _shaders[i] = RL.LoadShaderFromMemory(VertexSource, fragments[i]);
            _mvpLocations[i] = RL.GetShaderLocation(_shaders[i], "mvp");
            Ready &= _mvpLocations[i] >= 0;
        }
    }

    /// <summary>False when a shader did not compile; nothing is drawn then.</summary>
    public bool Ready { get; }

    /// <summary>Vertices added since the last <see cref="Flush"/>.</summary>
    public int Count => _count;

    /// <summary>A quad in one colour, from corners lower-left, upper-left, upper-right, lower-right.</summary>
    public void Solid(ReadOnlySpan<Vector2> c, uint color) => Quad(Shade.Solid, c, default, default, color, 0, default, 0);

    /// <summary>A textured quad, <paramref name="uv0"/> at its upper-left corner and <paramref name="uv1"/> at its lower right.</summary>
    public void Sprite(ReadOnlySpan<Vector2> c, Vector2 uv0, Vector2 uv1, uint color, uint texture) =>
        Quad(Shade.Sprite, c, uv0, uv1, color, 0, default, texture);

    /// <summary>
    /// A glyph of the distance-field face in <paramref name="texture"/>; <paramref name="edge"/>: the outline's field value
    /// and the edge's softness, <paramref name="outline"/> the outline's colour (clear for none).
    /// </summary>
    public void Glyph(ReadOnlySpan<Vector2> c, Vector2 uv0, Vector2 uv1, uint color, uint outline, Vector2 edge, uint texture) =>
        Quad(Shade.Text, c, uv0, uv1, color, outline, edge, texture);

    /// <summary>A triangle in one colour.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, uint color)
    {
        var v = Reserve(3, Shade.Solid, 0);
        v[0] = new Vertex { Position = a, Color = color };
        v[1] = new Vertex { Position = b, Color = color };
        v[2] = new Vertex { Position = c, Color = color };
    }

    private void Quad(Shade shade, ReadOnlySpan<Vector2> c, Vector2 uv0, Vector2 uv1, uint color, uint outline, Vector2 edge, uint texture)
    {
        var v = Reserve(6, shade, texture);
        v[0] = new Vertex { Position = c[0], Uv = new Vector2(uv0.X, uv1.Y), Color = color, Outline = outline, Edge = edge };
        v[1] = new Vertex { Position = c[1], Uv = uv0, Color = color, Outline = outline, Edge = edge };
        v[2] = new Vertex { Position = c[2], Uv = new Vector2(uv1.X, uv0.Y), Color = color, Outline = outline, Edge = edge };
        v[3] = v[0];
        v[4] = v[2];
        v[5] = new Vertex { Position = c[3], Uv = uv1, Color = color, Outline = outline, Edge = edge };
    }

    /// <summary>Cuts what is added from now on to a screen rectangle (y down, as the UI's coordinates).</summary>
    public void BeginScissor(int x, int y, int width, int height)
    {
        (_scissored, _sx, _sy, _sw, _sh) = (true, x, y, width, height);
    }

    public void EndScissor() => _scissored = false;

    /// <summary>Uploads what was added and draws it in order, then starts empty.</summary>
    public void Flush()
    {
        if (_count == 0 || !Ready)
        {
            (_count, _runCount) = (0, 0);
            return;
        }
        // Whatever raylib's own batch holds goes first, in its own state.
        Rlgl.DrawRenderBatchActive();
        if (_capacity < _count) Allocate();
        fixed (Vertex* data = _vertices)
        {
            Rlgl.UpdateVertexBuffer(_vbo, data, _count * sizeof(Vertex), 0);
        }
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        for (var i = 0; i < _shaders.Length; i++)
        {
            Rlgl.EnableShader(_shaders[i].Id);
            Rlgl.SetUniformMatrix(_mvpLocations[i], mvp);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(_vao);
        var shader = uint.MaxValue;
        var texture = uint.MaxValue;
        for (var i = 0; i < _runCount; i++)
        {
            ref var run = ref _runs[i];
            if (run.Scissored) RL.BeginScissorMode(run.X, run.Y, run.Width, run.Height);
            if (_shaders[(int)run.Shade].Id != shader) Rlgl.EnableShader(shader = _shaders[(int)run.Shade].Id);
            if (run.Shade != Shade.Solid && run.Texture != texture) Rlgl.EnableTexture(texture = run.Texture);
            Rlgl.DrawVertexArray(run.Start, run.Count);
            if (run.Scissored) RL.EndScissorMode();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        (_count, _runCount) = (0, 0);
    }

    private Span<Vertex> Reserve(int n, Shade shade, uint texture)
    {
        if (_count + n > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + n));
        if (_runCount > 0 && Continues(in _runs[_runCount - 1], shade, texture))
        {
            _runs[_runCount - 1].Count += n;
        }
        else
        {
            if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
            _runs[_runCount++] = new Run { Start = _count, Count = n, Shade = shade, Texture = texture, Scissored = _scissored, X = _sx, Y = _sy, Width = _sw, Height = _sh };
        }
        var span = _vertices.AsSpan(_count, n);
        _count += n;
        return span;
    }

    private bool Continues(in Run run, Shade shade, uint texture) =>
        run.Shade == shade && run.Texture == texture && run.Scissored == _scissored
        && (!_scissored || (run.X, run.Y, run.Width, run.Height) == (_sx, _sy, _sw, _sh));

    /// <summary>(Re)makes the GPU buffer at the vertex list's size; only when the UI outgrows it.</summary>
    private void Allocate()
    {
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_vbo);
        }
        _capacity = _vertices.Length;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _capacity * sizeof(Vertex), true);
        var stride = sizeof(Vertex);
        Attribute(0, 2, GlFloat, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Position)));
        Attribute(1, 2, GlFloat, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Uv)));
        Attribute(2, 4, GlUnsignedByte, true, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Color)));
        Attribute(3, 4, GlUnsignedByte, true, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Outline)));
        Attribute(4, 2, GlFloat, false, stride, (int)Marshal.OffsetOf<Vertex>(nameof(Vertex.Edge)));
        Rlgl.DisableVertexArray();

        static void Attribute(uint index, int size, int type, bool normalized, int stride, int offset)
        {
            Rlgl.SetVertexAttribute(index, size, type, normalized, stride, offset);
            Rlgl.EnableVertexAttribute(index);
        }
    }

    /// <summary>A colour as the four bytes the vertex carries (red first in memory).</summary>
    public static uint Pack(Color color) => Pack(color.R, color.G, color.B, color.A);

    public static uint Pack(float r, float g, float b, float a) =>
        Byte(r) | (uint)Byte(g) << 8 | (uint)Byte(b) << 16 | (uint)Byte(a) << 24;

    private static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_vbo);
        }
        foreach (var shader in _shaders) RL.UnloadShader(shader);
    }

    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec2 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec4 vertexColor;
        layout(location = 3) in vec4 vertexOutline;
        layout(location = 4) in vec2 vertexEdge;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        flat out vec4 fragColor;
        flat out vec4 fragOutline;
        flat out vec2 fragEdge;

        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragOutline = vertexOutline;
            fragEdge = vertexEdge;
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    private const string SolidFragment = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    private const string SpriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor; }
        """;

    // The glyph's fill over its outline, each with a soft edge, from the field in the texel's alpha. Without an outline
    // its colour is clear and its edge the glyph's own.
    private const string TextFragment = """
        #version 330
        in vec2 fragTexCoord;
        flat in vec4 fragColor;
        flat in vec4 fragOutline;
        flat in vec2 fragEdge;
        uniform sampler2D texture0;
        out vec4 finalColor;

        void main()
        {
            float field = texture(texture0, fragTexCoord).a;
            float smoothing = fragEdge.y;
            float fill = fragColor.a * smoothstep(0.5 - smoothing, 0.5 + smoothing, field);
            float rim = fragOutline.a * smoothstep(fragEdge.x - smoothing, fragEdge.x + smoothing, field) * (1.0 - fill);
            float alpha = fill + rim;
            finalColor = vec4((fragColor.rgb * fill + fragOutline.rgb * rim) / max(alpha, 1e-4), alpha);
        }
        """;
}
