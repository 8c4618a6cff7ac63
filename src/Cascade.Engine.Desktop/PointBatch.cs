using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cascade.Engine.Desktop;

/// <summary>
/// Round shapes of the world (discs, lit balls, particles) drawn as one point each: the shader
/// sizes the point and samples the shape's cell of the atlas across it, turned by the command's
/// angle, so a ball looks as its textured quad did while the rasteriser sets up one point instead
/// of two triangles. Only points it can draw exactly like the quad are taken (<see cref="Fits"/>);
/// the rest go the quad way. The frame's points share one vertex buffer, each run drawn from its
/// own part of it, so a run drawn after quads or text keeps its place in the draw order.
/// </summary>
internal sealed unsafe class PointBatch : IDisposable
{
    /// <summary>One point: centre and size in drawing units, angle in degrees counter-clockwise, its cell's top-left (0..1).</summary>
    [StructLayout(LayoutKind.Sequential)]
    internal struct Vertex
    {
        public float X, Y, Size, Angle;
        public float U, V;
        public RColor Color;
    }

    private const string VertexShader = """
        #version 330
        in vec4 vertexPosition;   // x, y, the shape's size in drawing units, angle in degrees counter-clockwise
        in vec2 vertexTexCoord;   // top-left of the shape's cell in the atlas
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform float pixels;     // pixels a drawing unit
        flat out vec4 fragColor;
        flat out vec2 cell;
        flat out vec2 turn;
        void main()
        {
            fragColor = vertexColor;
            cell = vertexTexCoord;
            float a = radians(vertexPosition.w);
            // The point covers the turned square's bounds, so it covers every pixel the quad did;
            // turn carries the point-to-shape scale.
            vec2 cs = vec2(cos(a), sin(a));
            float extent = abs(cs.x) + abs(cs.y);
            turn = cs * extent;
            gl_Position = mvp * vec4(vertexPosition.xy, -0.5, 1.0);
            gl_PointSize = vertexPosition.z * pixels * extent;
        }
        """;

    // gl_PointCoord runs from the point's top-left in window terms; "down" says whether its second
    // axis runs down the picture (+1) or up it (-1, a target drawn the other way up).
    private const string FragmentShader = """
        #version 330
        flat in vec4 fragColor;
        flat in vec2 cell;
        flat in vec2 turn;
        uniform sampler2D texture0;
        uniform vec2 cellSize;
        uniform float down;
        out vec4 finalColor;
        void main()
        {
            vec2 p = vec2(gl_PointCoord.x - 0.5, (gl_PointCoord.y - 0.5) * down);
            vec2 t = vec2(p.x * turn.x - p.y * turn.y, p.x * turn.y + p.y * turn.x) + 0.5;
            if (t.x < 0.0 || t.y < 0.0 || t.x > 1.0 || t.y > 1.0) discard;
            finalColor = texture(texture0, cell + t * cellSize) * fragColor;
        }
        """;

    private readonly Shader _shader;
    private readonly int _mvpLoc, _downLoc, _cellSizeLoc, _pixelsLoc;
    private readonly uint _texture;
    private readonly Vector2 _cellSize;
    private uint _vao, _vbo;
    private int _gpuCapacity;
    private Vertex[] _vertices = new Vertex[1024];
    private int _count, _runStart;
    private float _right, _bottom, _pixelScale = 1f;

    /// <summary>The largest point drawn, pixels (the driver's limit).</summary>
    public float MaxSize { get; }

    /// <summary>Points drawn since the last <see cref="BeginFrame"/>.</summary>
    public int Drawn => _count;

    private PointBatch(Shader shader, Texture2D atlas, Vector2 cellSize, float maxSize)
    {
        _shader = shader;
        _texture = atlas.Id;
        _cellSize = cellSize;
        MaxSize = maxSize;
        _mvpLoc = Raylib.GetShaderLocation(shader, "mvp");
        _downLoc = Raylib.GetShaderLocation(shader, "down");
        _cellSizeLoc = Raylib.GetShaderLocation(shader, "cellSize");
        _pixelsLoc = Raylib.GetShaderLocation(shader, "pixels");
    }

    /// <summary>
    /// A batch drawing from <paramref name="atlas"/>, or none when this machine's OpenGL cannot
    /// (the calls are missing, the context is not OpenGL 3.3 or later, the shader does not build).
    /// </summary>
    public static PointBatch? TryCreate(Texture2D atlas, Vector2 cellSize)
    {
        var version = Rlgl.GetVersion();
        if (version != GlVersion.OpenGl33 && version != GlVersion.OpenGl43) return null;
        if (!NativeGl.TryLoad()) return null;
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        // A shader that does not build comes back as the default one.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        if (Raylib.GetShaderLocationAttrib(shader, "vertexPosition") != 0
            || Raylib.GetShaderLocationAttrib(shader, "vertexTexCoord") != 1
            || Raylib.GetShaderLocationAttrib(shader, "vertexColor") != 3)
        {
            Raylib.UnloadShader(shader);
            return null;
        }
        float max = NativeGl.MaxPointSize();
        // A driver that does not say gets a size every driver draws.
        if (max < 1f) max = 64f;
        return new PointBatch(shader, atlas, cellSize, max);
    }

    /// <summary>
    /// A new frame into a target <paramref name="width"/> × <paramref name="height"/> drawing units
    /// large, <paramref name="pixelScale"/> pixels each; the frame's points start at the buffer's front.
    /// </summary>
    public void BeginFrame(float width, float height, float pixelScale)
    {
        _right = width;
        _bottom = height;
        _pixelScale = pixelScale;
        _count = _runStart = 0;
    }

    /// <summary>
    /// True when a round shape <paramref name="w"/> × <paramref name="h"/> at (<paramref name="x"/>, <paramref name="y"/>)
    /// comes out as a point exactly as its quad: square, no smaller than a pixel (a point never is),
    /// within the driver's limit, and wholly inside the target (a point whose centre leaves the
    /// target is dropped whole, where the quad would show its part). A turned shape's point is
    /// the turned square's bounds.
    /// </summary>
    public bool Fits(float x, float y, float w, float h, float angle)
    {
        if (MathF.Abs(w - h) > 0.001f * w) return false;
        float extent = w;
        if (angle != 0)
        {
            var (sin, cos) = MathF.SinCos(angle * (MathF.PI / 180f));
            extent *= MathF.Abs(sin) + MathF.Abs(cos);
        }
        float px = extent * _pixelScale;
        if (w * _pixelScale < 1f || px > MaxSize) return false;
        float r = extent / 2f;
        return x - r >= 0 && y - r >= 0 && x + r <= _right && y + r <= _bottom;
    }

    /// <summary>One point; <paramref name="cell"/> is the top-left of its shape's cell of the atlas (0..1).</summary>
    public void Add(float x, float y, float size, float angle, Vector2 cell, RColor color)
    {
        if (_count == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[_count++] = new Vertex
        {
            X = x, Y = y, Size = size, Angle = angle,
            U = cell.X, V = cell.Y,
            Color = color,
        };
    }

    /// <summary>
    /// Runs shorter than this go as quads: a run of points costs a switch of shader and buffers
    /// that a few quads in raylib's own batch do not.
    /// </summary>
    public const int ShortRun = 64;

    /// <summary>The points added since the last flush.</summary>
    public ReadOnlySpan<Vertex> Pending => _vertices.AsSpan(_runStart, _count - _runStart);

    /// <summary>Forgets the points added since the last flush (drawn another way).</summary>
    public void DropPending() => _count = _runStart;

    /// <summary>Draws the points added since the last flush, after what raylib holds so far.</summary>
    public void Flush()
    {
        int n = _count - _runStart;
        if (n == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (_count > _gpuCapacity) Grow();
        fixed (Vertex* v = &_vertices[_runStart])
            Rlgl.UpdateVertexBuffer(_vbo, v, n * sizeof(Vertex), _runStart * sizeof(Vertex));
        // Drawing units to the target: the projection and view raylib draws its own batch with.
        var mvp = Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        float down = mvp.M22 < 0 ? 1f : -1f;
        var cellSize = _cellSize;
        float pixels = _pixelScale;
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_mvpLoc, mvp);
        Rlgl.SetUniform(_downLoc, &down, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_cellSizeLoc, &cellSize, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(_pixelsLoc, &pixels, (int)ShaderUniformDataType.Float, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(_texture);
        Rlgl.EnableVertexArray(_vao);
        NativeGl.Enable(NativeGl.ProgramPointSize);
        NativeGl.DrawArrays(NativeGl.Points, _runStart, n);
        NativeGl.Disable(NativeGl.ProgramPointSize);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        _runStart = _count;
    }

    /// <summary>A buffer as large as the vertex array has grown (runs drawn earlier this frame are done with the old one).</summary>
    private void Grow()
    {
        Release();
        _gpuCapacity = _vertices.Length;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, _gpuCapacity * sizeof(Vertex), true);
        int stride = sizeof(Vertex);
        Rlgl.SetVertexAttribute(0, 4, Rlgl.FLOAT, false, stride, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, stride, 16);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, stride, 24);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
    }

    private void Release()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vbo = _vao = 0;
        _gpuCapacity = 0;
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_shader);
    }
}
