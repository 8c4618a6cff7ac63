using System.Numerics;
using Cascade.Engine.Backend;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cascade.Engine.Desktop;

/// <summary>
/// Draws one frame of a runtime into a picture the size of the game's screen: the camera's
/// background, the world's commands through the main camera, then the canvases above. Shapes come
/// from one atlas texture; runs of the world's round shapes go out as points (one vertex a ball
/// for the rasteriser instead of a quad's two triangles), everything else as textured quads.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly ShapeAtlas _atlas = new();
    private readonly TextureCache _textures = new();
    private readonly GlyphAtlas _glyphs;
    private readonly float _ascent;
    private RenderTexture2D _target;
    private Vector2[] _poly = new Vector2[16];
    private readonly PointBatch? _points;
    private readonly Vector2 _discCell, _ballCell, _dotCell;

    public SceneRenderer(IEnumerable<int>? preloadCharacters = null)
    {
        _ascent = BackEndPort.FontAscent;
        _glyphs = new GlyphAtlas(BackEndPort.FontData, preloadCharacters);
        _points = PointBatch.TryCreate(_atlas.Texture, _atlas.CellSize);
        _discCell = _atlas.Origin(_atlas.Disc);
        _ballCell = _atlas.Origin(_atlas.Ball);
        _dotCell = _atlas.Origin(_atlas.Dot);
    }

    /// <summary>False draws every round shape as a quad (also when this machine cannot draw points).</summary>
    internal bool PointSprites { get; set; } = true;
    /// <summary>True when this machine's OpenGL draws points.</summary>
    internal bool CanDrawPoints => _points != null;
    /// <summary>The largest round shape drawn as a point, pixels (0 when none is).</summary>
    internal float MaxPointSize => _points?.MaxSize ?? 0;
    /// <summary>Round shapes the last <see cref="Draw"/> drew as points.</summary>
    internal int PointsDrawn { get; private set; }

    /// <summary>Size of the game's screen at the last <see cref="Prepare(BackEndPort)"/>.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    internal GlyphAtlas Glyphs => _glyphs;

    private DrawList? _world, _screen;
    private RColor _background;
    private bool _hasCamera;
    private float _camX, _camY, _ppu;
    private float _ox, _oy;
    private Rectangle _area;

    private FrameStages? _stages;
    private int _worldStage, _screenStage;

    /// <summary>For measuring tools: the world's and the screens' draw lists as stages of their own.</summary>
    internal FrameStages? Stages
    {
        get => _stages;
        set
        {
            _stages = value;
            if (value == null) return;
            _worldStage = value.Stage("drawing: the world's draw list");
            _screenStage = value.Stage("screens: their draw list");
        }
    }

    /// <summary>Takes this frame's world and screen commands from the runtime (and loads new characters).</summary>
    public void Prepare(BackEndPort port)
    {
        var stages = _stages;
        stages?.Enter(_worldStage);
        var world = port.BuildWorld();
        stages?.Switch(_screenStage);
        var screen = port.BuildScreen();
        stages?.Leave();
        var cam = port.Camera;
        Prepare(world, screen, cam.Exists ? cam.Background : null, cam.Position, cam.Exists ? cam.PixelsPerUnit : 1f);
    }

    /// <summary>
    /// Takes a frame's lists as they are: the world seen from <paramref name="camera"/> at
    /// <paramref name="ppu"/> pixels a unit on <paramref name="background"/> (no camera: no world).
    /// </summary>
    internal void Prepare(DrawList world, DrawList screen, Engine.Color? background, Vector2 camera, float ppu)
    {
        Width = Math.Max(1, Screen.Width);
        Height = Math.Max(1, Screen.Height);
        _world = world;
        _screen = screen;
        // New characters are loaded before anything is drawn: the atlas rebuild must not split a batch.
        foreach (var c in _world.Items) if (c.Kind == DrawKind.Text) _glyphs.Want(c.Text!);
        foreach (var c in _screen.Items) if (c.Kind == DrawKind.Text) _glyphs.Want(c.Text!);
        _glyphs.Flush();
        _hasCamera = background != null;
        _background = background is { } b ? ToRl(b) : new RColor(0, 0, 0, 255);
        _camX = camera.X;
        _camY = camera.Y;
        _ppu = ppu;
        _textures.EndFrame();
    }

    /// <summary>A summary of the prepared frame drawn at <paramref name="area"/>, or none when it is too big to look at.</summary>
    public ulong? Fingerprint(Rectangle area)
    {
        if (_world == null || _screen == null) return null;
        uint background = _hasCamera ? (uint)(_background.R | _background.G << 8 | _background.B << 16 | _background.A << 24) : 0u;
        return FrameFingerprint.Of(_world, _screen, new Vector4(area.X, area.Y, area.Width, area.Height),
            _hasCamera ? new Vector3(_camX, _camY, _ppu) : Vector3.Zero, background);
    }

    /// <summary>
    /// Draws the prepared frame into the current target with the game's screen at
    /// <paramref name="area"/> (pixels from the target's top-left); nothing is drawn outside it.
    /// </summary>
    public void Draw(Rectangle area)
    {
        if (_world == null || _screen == null) return;
        _area = area;
        _ox = area.X;
        _oy = area.Y;
        Rlgl.DisableBackfaceCulling();
        // The background is a clear of the whole target; the bars beside the game's screen are drawn over it.
        Raylib.ClearBackground(_background);
        var black = new RColor(0, 0, 0, 255);
        int tw = Raylib.GetRenderWidth(), th = Raylib.GetRenderHeight();
        // The points' target: drawing units across it and pixels a unit (a window may have more pixels than units).
        float pw = Raylib.GetScreenWidth(), ph = Raylib.GetScreenHeight(), pixels = tw / MathF.Max(1f, pw);
        if (Rlgl.GetActiveFramebuffer() != 0) { tw = Width; th = Height; pw = Width; ph = Height; pixels = 1f; }
        var points = PointSprites ? _points : null;
        points?.BeginFrame(pw, ph, pixels);
        if (area.X > 0) Raylib.DrawRectangleRec(new Rectangle(0, 0, area.X, th), black);
        if (area.X + area.Width < tw) Raylib.DrawRectangleRec(new Rectangle(area.X + area.Width, 0, tw - area.X - area.Width, th), black);
        if (area.Y > 0) Raylib.DrawRectangleRec(new Rectangle(0, 0, tw, area.Y), black);
        if (area.Y + area.Height < th) Raylib.DrawRectangleRec(new Rectangle(0, area.Y + area.Height, tw, th - area.Y - area.Height), black);
        BeginClip(null);
        if (_hasCamera) DrawWorld(_world, points);
        PointsDrawn = points?.Drawn ?? 0;
        DrawScreen(_screen);
        Raylib.EndScissorMode();
    }

    /// <summary>Scissor to the game's screen, or to a part of it (screen pixels from the bottom-left).</summary>
    private void BeginClip(Rect? clip)
    {
        Raylib.EndScissorMode();
        var a = new Rect(_area.X, _area.Y, _area.Width, _area.Height);
        if (clip is { } k) a = a.Intersect(new Rect(_ox + k.X, _oy + Height - k.YMax, k.Width, k.Height));
        Raylib.BeginScissorMode((int)MathF.Floor(a.X), (int)MathF.Floor(a.Y), (int)MathF.Ceiling(a.Width), (int)MathF.Ceiling(a.Height));
    }

    // ---- the world ----

    private void DrawWorld(DrawList list, PointBatch? points)
    {
        float ppu = _ppu;
        float hw = Width / 2f, hh = Height / 2f;
        // World (y up) to the target (y down): x' = (x − cx)·ppu + w/2, y' = h/2 − (y − cy)·ppu, then the area's offset.
        float ox = hw - _camX * ppu + _ox, oy = hh + _camY * ppu + _oy;
        float left = _ox, right = _ox + Width, top = _oy, bottom = _oy + Height;
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var d = ref items[i];
            switch (d.Kind)
            {
                case DrawKind.Polygon:
                    FlushPoints(points);
                    DrawPolygon(d.Points!, d.Color, ppu, ox, oy);
                    break;
                case DrawKind.Text:
                    FlushPoints(points);
                    DrawText(d, d.Center.X * ppu + ox, oy - d.Center.Y * ppu, d.Scale * ppu, null);
                    break;
                default:
                {
                    float x = d.Center.X * ppu + ox, y = oy - d.Center.Y * ppu;
                    float w = d.Size.X * ppu, h = d.Size.Y * ppu;
                    // Off the picture: not drawn.
                    float r = MathF.Max(w, h);
                    if (x + r < left || x - r > right || y + r < top || y - r > bottom) continue;
                    if (points != null && d.Kind is DrawKind.Circle or DrawKind.ShadedCircle or DrawKind.Particle && points.Fits(x, y, w, h, d.Angle))
                    {
                        var color = ToRl(d.Color);
                        if (color.A == 0) continue;
                        var cell = d.Kind == DrawKind.Circle ? _discCell : d.Kind == DrawKind.ShadedCircle ? _ballCell : _dotCell;
                        points.Add(x, y, w, d.Angle, cell, color);
                        continue;
                    }
                    FlushPoints(points);
                    DrawQuad(d, x, y, w, h);
                    break;
                }
            }
        }
        FlushPoints(points);
    }

    /// <summary>Draws the waiting run of points in its place; a short run as the quads it stands for.</summary>
    private void FlushPoints(PointBatch? points)
    {
        if (points == null) return;
        var run = points.Pending;
        if (run.Length >= PointBatch.ShortRun)
        {
            points.Flush();
            return;
        }
        foreach (ref readonly var v in run)
            DrawAtlasQuad(_atlas.Texture, _atlas.CellAt(new Vector2(v.U, v.V)), v.X, v.Y, v.Size, v.Size, v.Angle, v.Color);
        points.DropPending();
    }

    private void DrawQuad(in DrawCommand d, float x, float y, float w, float h)
    {
        var color = ToRl(d.Color);
        if (color.A == 0) return;
        Texture2D tex;
        Rectangle src;
        switch (d.Kind)
        {
            case DrawKind.Circle: tex = _atlas.Texture; src = _atlas.Disc; break;
            case DrawKind.ShadedCircle: tex = _atlas.Texture; src = _atlas.Ball; break;
            case DrawKind.Particle: tex = _atlas.Texture; src = _atlas.Dot; break;
            case DrawKind.Texture when d.Texture != null:
                tex = _textures.Get(d.Texture);
                src = SourceRect(d.Texture, d.Uv);
                break;
            default: tex = _atlas.Texture; src = _atlas.White; break;
        }
        DrawAtlasQuad(tex, src, x, y, w, h, d.Angle, color);
    }

    /// <summary>A region of a texture centred at (x, y), turned <paramref name="angle"/> degrees counter-clockwise.</summary>
    private static void DrawAtlasQuad(Texture2D tex, Rectangle src, float x, float y, float w, float h, float angle, RColor color) =>
        Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, w, h), new Vector2(w / 2f, h / 2f), -angle, color);

    /// <summary>A region given from the bottom-left in 0..1 as texture pixels (rows from the top).</summary>
    private static Rectangle SourceRect(Texture t, Rect uv) =>
        new(uv.X * t.Width, (1f - uv.Y - uv.Height) * t.Height, uv.Width * t.Width, uv.Height * t.Height);

    private void DrawPolygon(Vector2[] points, Engine.Color c, float ppu, float ox, float oy)
    {
        int n = points.Length;
        if (_poly.Length < n) _poly = new Vector2[n * 2];
        for (int i = 0; i < n; i++) _poly[i] = new Vector2(points[i].X * ppu + ox, oy - points[i].Y * ppu);
        var color = ToRl(c);
        for (int i = 1; i < n - 1; i++) Raylib.DrawTriangle(_poly[0], _poly[i], _poly[i + 1], color);
    }

    // ---- the screens ----

    private void DrawScreen(DrawList list)
    {
        Rect? clip = null;
        float bottom = _oy + Height;
        foreach (ref readonly var d in list.Items)
        {
            if (d.Clip != clip)
            {
                clip = d.Clip;
                BeginClip(clip);
            }
            // Screen pixels (origin bottom-left) to the target (origin top-left).
            switch (d.Kind)
            {
                case DrawKind.Text:
                    DrawText(d, _ox + d.Center.X, bottom - d.Center.Y, d.Scale, clip);
                    break;
                case DrawKind.Polygon:
                    break;
                default:
                    DrawQuad(d, _ox + d.Center.X, bottom - d.Center.Y, d.Size.X, d.Size.Y);
                    break;
            }
        }
    }

    /// <summary>Glyphs of a layout whose top-left lies at (x, y) in the picture, <paramref name="scale"/> pixels per layout unit.</summary>
    private void DrawText(in DrawCommand d, float x, float y, float scale, Rect? clip)
    {
        var layout = d.Text!;
        var font = _glyphs.Font;
        var baseColor = d.Color;
        foreach (ref readonly var g in layout.Glyphs.AsSpan())
        {
            if (g.Codepoint == ' ') continue;
            float size = g.Size * scale;
            if (size < 1f) continue;
            var c = g.HasColor ? g.Color with { A = g.Color.A * baseColor.A } : baseColor;
            var color = ToRl(c);
            var pos = new Vector2(x + g.X * scale, y + g.Baseline * scale - _ascent * size);
            Raylib.DrawTextCodepoint(font, g.Codepoint, pos, size, color);
            if (g.Bold) Raylib.DrawTextCodepoint(font, g.Codepoint, pos + new Vector2(MathF.Max(1f, size * 0.045f), 0), size, color);
        }
    }

    internal static RColor ToRl(Engine.Color c) =>
        new((byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
            (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    /// <summary>The prepared frame drawn once more into a picture of the game's screen (for screenshots).</summary>
    public unsafe Texture? Capture()
    {
        if (_world == null) return null;
        if (_target.Id == 0 || _target.Texture.Width != Width || _target.Texture.Height != Height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(Width, Height);
        }
        Raylib.BeginTextureMode(_target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        var saved = _area;
        Draw(new Rectangle(0, 0, Width, Height));
        _area = saved;
        Raylib.EndTextureMode();
        var img = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(&img); // render targets are stored upside down
            Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            int n = img.Width * img.Height * 4;
            var bytes = new byte[n];
            new ReadOnlySpan<byte>(img.Data, n).CopyTo(bytes);
            // The picture is opaque on the screen whatever alpha the drawing left behind.
            for (int i = 3; i < n; i += 4) bytes[i] = 255;
            return new Texture(img.Width, img.Height, bytes, "screenshot");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _glyphs.Dispose();
        _textures.Dispose();
        _points?.Dispose();
        _atlas.Dispose();
    }
}
