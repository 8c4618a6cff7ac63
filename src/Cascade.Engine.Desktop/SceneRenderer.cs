using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cascade.Engine.Desktop;

/// <summary>
/// Draws one frame of a runtime into a picture the size of the game's screen: the camera's
/// background, the world's commands through the main camera, then the canvases above. Shapes come
/// from one atlas texture, so a field of balls goes out as one batch of textured quads.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly ShapeAtlas _atlas = new();
    private readonly TextureCache _textures = new();
    private readonly GlyphAtlas _glyphs;
    private readonly float _ascent;
    private RenderTexture2D _target;
    private Vector2[] _poly = new Vector2[16];

    public SceneRenderer(IEnumerable<int>? preloadCharacters = null)
    {
        var font = FontMetrics.Default;
        _ascent = font.Ascent;
        _glyphs = new GlyphAtlas(font.FontData, preloadCharacters);
    }

    /// <summary>The last drawn frame.</summary>
    public RenderTexture2D Target => _target;
    public int Width { get; private set; }
    public int Height { get; private set; }
    internal GlyphAtlas Glyphs => _glyphs;

    /// <summary>Draws the runtime's world and screens into <see cref="Target"/>.</summary>
    public void Render(Runtime rt)
    {
        EnsureTarget(Screen.Width, Screen.Height);
        var world = rt.Drawing.BuildWorld();
        var screen = rt.Ui.BuildScreen();
        // New characters are loaded before anything is drawn: the atlas rebuild must not split a batch.
        foreach (var c in world.Items) if (c.Kind == DrawKind.Text) _glyphs.Want(c.Text!);
        foreach (var c in screen.Items) if (c.Kind == DrawKind.Text) _glyphs.Want(c.Text!);
        _glyphs.Flush();

        Raylib.BeginTextureMode(_target);
        Rlgl.DisableBackfaceCulling();
        var cam = rt.Drawing.MainCamera;
        Raylib.ClearBackground(cam != null ? ToRl(cam.Background) : new RColor(0, 0, 0, 255));
        if (cam != null) DrawWorld(world, cam);
        DrawScreen(screen);
        Raylib.EndTextureMode();
        _textures.EndFrame();
    }

    private void EnsureTarget(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (_target.Id != 0 && w == Width && h == Height) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Width = w;
        Height = h;
    }

    // ---- the world ----

    private void DrawWorld(DrawList list, Camera cam)
    {
        var c = cam.Transform.Position;
        float ppu = cam.PixelsPerUnit;
        float hw = Width / 2f, hh = Height / 2f;
        // World (y up) to the picture (y down): x' = (x − cx)·ppu + w/2, y' = h/2 − (y − cy)·ppu.
        float ox = hw - c.X * ppu, oy = hh + c.Y * ppu;
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var d = ref items[i];
            switch (d.Kind)
            {
                case DrawKind.Polygon:
                    DrawPolygon(d.Points!, d.Color, ppu, ox, oy);
                    break;
                case DrawKind.Text:
                    DrawText(d, d.Center.X * ppu + ox, oy - d.Center.Y * ppu, d.Scale * ppu, null);
                    break;
                default:
                {
                    float x = d.Center.X * ppu + ox, y = oy - d.Center.Y * ppu;
                    float w = d.Size.X * ppu, h = d.Size.Y * ppu;
                    // Off the picture: not drawn.
                    float r = MathF.Max(w, h);
                    if (x + r < 0 || x - r > Width || y + r < 0 || y - r > Height) continue;
                    DrawQuad(d, x, y, w, h);
                    break;
                }
            }
        }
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
        Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, w, h), new Vector2(w / 2f, h / 2f), -d.Angle, color);
    }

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
        foreach (ref readonly var d in list.Items)
        {
            if (d.Clip != clip)
            {
                if (clip != null) Raylib.EndScissorMode();
                clip = d.Clip;
                if (clip is { } k)
                    Raylib.BeginScissorMode((int)MathF.Floor(k.X), (int)MathF.Floor(Height - k.YMax), (int)MathF.Ceiling(k.Width), (int)MathF.Ceiling(k.Height));
            }
            // Screen pixels (origin bottom-left) to the picture (origin top-left).
            switch (d.Kind)
            {
                case DrawKind.Text:
                    DrawText(d, d.Center.X, Height - d.Center.Y, d.Scale, clip);
                    break;
                case DrawKind.Polygon:
                    break;
                default:
                    DrawQuad(d, d.Center.X, Height - d.Center.Y, d.Size.X, d.Size.Y);
                    break;
            }
        }
        if (clip != null) Raylib.EndScissorMode();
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

    /// <summary>The last frame as an engine texture (for screenshots).</summary>
    public unsafe Texture? Capture()
    {
        if (_target.Id == 0) return null;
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
        _atlas.Dispose();
    }
}
