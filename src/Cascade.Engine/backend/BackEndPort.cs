using System.Numerics;

namespace Cascade.Engine.Backend;

/// <summary>
/// Everything a back end (a window, a phone host, a recorder in a test) does with one engine, and
/// nothing more: it feeds the input, runs the frame, reads the draw lists in the drawing stage and
/// the voices after the frame. The order of a back end's frame, and what each step may touch, is
/// in this folder's README.
/// </summary>
public sealed class BackEndPort
{
    internal BackEndPort(Runtime runtime)
    {
        Runtime = runtime;
        Voices = new VoiceBoard(runtime);
    }

    /// <summary>The engine this port belongs to.</summary>
    public Runtime Runtime { get; }

    /// <summary>Where the pointer, the keys, typed text and the wheel go in (any thread, in the order they happened).</summary>
    public InputFeed Input => Runtime.Input.Feed;

    /// <summary>The sounding voices, for a back end that plays sound.</summary>
    public VoiceBoard Voices { get; }

    /// <summary>Makes this engine current on the calling thread (first thing in each frame when a process runs more than one).</summary>
    public void MakeCurrent() => Runtime.MakeCurrent();

    /// <summary>Sets the size of the game's screen, pixels (a window's letterboxed area); layouts follow it from this frame.</summary>
    public void SetScreenSize(int width, int height)
    {
        Runtime.Display.Width = Math.Max(1, width);
        Runtime.Display.Height = Math.Max(1, height);
    }

    /// <summary>Runs one frame of <paramref name="seconds"/> of real time; <see cref="DrawStage"/> is called inside it.</summary>
    public void RunFrame(float seconds) => Runtime.RunFrame(seconds);

    /// <summary>Called in the frame's drawing stage, after the late-frame hooks, before the end of the frame: the one place to read the draw lists.</summary>
    public Action<BackEndPort>? DrawStage
    {
        get => _drawStage;
        set
        {
            _drawStage = value;
            Runtime.DrawHook = value == null ? null : _ => value(this);
        }
    }
    private Action<BackEndPort>? _drawStage;

    /// <summary>The world's commands of this frame, in world units (y up), seen through <see cref="Camera"/>; build once a frame, in the drawing stage.</summary>
    public DrawList BuildWorld() => Runtime.Drawing.BuildWorld();

    /// <summary>The screens' commands of this frame (canvases in sorting order), screen pixels from the bottom-left; build once a frame, in the drawing stage.</summary>
    public DrawList BuildScreen() => Runtime.Ui.BuildScreen();

    /// <summary>The camera the world is seen through this frame.</summary>
    public CameraView Camera
    {
        get
        {
            var cam = Runtime.Drawing.MainCamera;
            if (cam == null) return default;
            var p = cam.Transform.Position;
            return new CameraView(true, cam.Background, new Vector2(p.X, p.Y), cam.PixelsPerUnit);
        }
    }

    /// <summary>The game's font file (to draw the glyphs of a <see cref="TextLayout"/>); empty when it is missing and text was measured by estimate.</summary>
    public static ReadOnlyMemory<byte> FontData => FontMetrics.Default.FontData;

    /// <summary>The font's ascender as a share of a glyph's size: a glyph's top lies this far above its baseline.</summary>
    public static float FontAscent => FontMetrics.Default.Ascent;
}

/// <summary>
/// The camera the world is drawn through: no camera means no world this frame (the screens still
/// draw). The centre of the game's screen shows <see cref="Position"/>; a world unit is
/// <see cref="PixelsPerUnit"/> screen pixels; <see cref="Background"/> fills the screen first.
/// </summary>
public readonly record struct CameraView(bool Exists, Color Background, Vector2 Position, float PixelsPerUnit);

/// <summary>
/// The voices of one engine, for a back end that plays them. Once a back end takes them over it
/// drops finished voices itself, after it has stopped their sounds; until then the engine drops
/// them at the end of each frame.
/// </summary>
public sealed class VoiceBoard
{
    private readonly Runtime _runtime;

    internal VoiceBoard(Runtime runtime) => _runtime = runtime;

    /// <summary>The voices sounding or just finished, oldest first (read by index: no enumerator is made).</summary>
    public IReadOnlyList<AudioVoice> All => _runtime.Audio.Voices;

    /// <summary>From now on finished voices stay until <see cref="DropFinished"/>.</summary>
    public void TakeOver() => _runtime.Audio.KeptForBackEnd = true;

    /// <summary>Forgets the finished voices (their sounds are stopped).</summary>
    public void DropFinished() => _runtime.Audio.DropFinished();
}
