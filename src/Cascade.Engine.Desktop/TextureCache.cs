/*
 * Get stamps an entry with the frame counter that EndFrame advances, and EndFrame's sweep frees
 * entries by the age of that stamp. Ask Get again each frame instead of holding its result,
 * because a sweep may unload it. Uploads and unloads need Raylib's window open, Dispose included.
 */
using Raylib_cs;

namespace Cascade.Engine.Desktop;

/// <summary>
/// Engine textures uploaded to the graphics card: uploaded on first use, updated when their
/// pixels change, released when unused for a while.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    private const int KeepFrames = 600;
    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _stale = new();
    private long _frame;

    public int Count => _entries.Count;

    public unsafe Texture2D Get(Texture t)
    {
        if (_entries.TryGetValue(t, out var e))
        {
            if (e.Version != t.Version)
            {
                // Overwrites the pixels at the size first uploaded, so Pixels must still hold that
                // width × height × 4 bytes.
                fixed (byte* p = t.Pixels) Raylib.UpdateTexture(e.Gpu, p);
                e.Version = t.Version;
            }
            e.LastUsed = _frame;
            return e.Gpu;
        }
        Texture2D gpu;
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _entries[t] = new Entry { Gpu = gpu, Version = t.Version, LastUsed = _frame };
        return gpu;
    }

    /// <summary>Ends a frame: textures nobody drew for a while go.</summary>
    public void EndFrame()
    {
        _frame++;
        // A texture last used at frame 5 survives the sweep at 600 (age 595) and goes at 720.
        if (_frame % 120 != 0) return;
        _stale.Clear();
        foreach (var (t, e) in _entries)
            if (_frame - e.LastUsed >= KeepFrames) _stale.Add(t);
        foreach (var t in _stale)
        {
            Raylib.UnloadTexture(_entries[t].Gpu);
            _entries.Remove(t);
        }
        // Emptied again so the list doesn't keep released textures from garbage collection.
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
