using System.Numerics;
using System.Runtime.CompilerServices;
using Cascade.Engine.Backend;

namespace Cascade.Engine.Desktop;

/// <summary>
/// A short summary of everything a frame would draw (each command's fields, its picture and the
/// picture's version, its text layout, the camera, where the game's screen lies in the window),
/// so the window can tell a frame that looks as the last one did and need not be drawn again.
/// A frame with more than <see cref="MaxCommands"/> commands is taken as changed without looking.
/// </summary>
internal struct FrameFingerprint
{
    public const int MaxCommands = 4096;
    private ulong _value;

    /// <summary>The fingerprint of a frame, or none for one too big to look at.</summary>
    /// <param name="world">The world's commands.</param>
    /// <param name="screen">The screens' commands.</param>
    /// <param name="area">Where the game's screen lies in the window: x, y, width, height in pixels.</param>
    /// <param name="camera">The world camera's position and pixels a unit.</param>
    /// <param name="background">The camera's background colour as RGBA bytes.</param>
    public static ulong? Of(DrawList world, DrawList screen, Vector4 area, Vector3 camera, uint background)
    {
        if (world.Count + screen.Count > MaxCommands) return null;
        var f = new FrameFingerprint { _value = 14695981039346656037UL };
        f.Mix(area.X); f.Mix(area.Y); f.Mix(area.Z); f.Mix(area.W);
        f.Mix(camera.X); f.Mix(camera.Y); f.Mix(camera.Z);
        f.Mix(background);
        f.Mix((uint)world.Count);
        foreach (ref readonly var c in world.Items) f.Add(c);
        f.Mix((uint)screen.Count);
        foreach (ref readonly var c in screen.Items) f.Add(c);
        return f._value;
    }

    private void Add(in DrawCommand c)
    {
        Mix((uint)c.Kind);
        Mix(c.Center.X); Mix(c.Center.Y); Mix(c.Size.X); Mix(c.Size.Y); Mix(c.Angle);
        Mix(c.Color.R); Mix(c.Color.G); Mix(c.Color.B); Mix(c.Color.A);
        if (c.Texture is { } t) { Mix((uint)RuntimeHelpers.GetHashCode(t)); Mix((uint)t.Version); }
        Mix(c.Uv.X); Mix(c.Uv.Y); Mix(c.Uv.Width); Mix(c.Uv.Height);
        if (c.Points != null) foreach (var p in c.Points) { Mix(p.X); Mix(p.Y); }
        // A label's layout is changed in place when its text changes: its glyphs are what counts.
        if (c.Text != null)
        {
            Mix((uint)c.Text.Glyphs.Length);
            foreach (ref readonly var g in c.Text.Glyphs.AsSpan())
            {
                Mix((uint)g.Codepoint); Mix(g.X); Mix(g.Baseline); Mix(g.Size); Mix(g.Bold ? 1u : 0u);
                Mix(g.Color.R); Mix(g.Color.G); Mix(g.Color.B); Mix(g.Color.A);
            }
        }
        Mix(c.Scale);
        if (c.Clip is { } clip) { Mix(clip.X); Mix(clip.Y); Mix(clip.Width); Mix(clip.Height); }
    }

    private void Mix(float v) => Mix(BitConverter.SingleToUInt32Bits(v));
    private void Mix(uint v) => _value = unchecked((_value ^ v) * 1099511628211UL);
}
