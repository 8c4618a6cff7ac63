using System.Numerics;
using Cascade.Engine.Backend;

namespace Cascade.Engine;

/// <summary>The keyboard keys the engine reports (<see cref="Input.KeyDown"/>, <see cref="Input.KeyHeld"/>).</summary>
public enum Key
{
    /// <summary>No key.</summary>
    None,
    /// <summary>Escape.</summary>
    Escape,
    /// <summary>Enter (Return).</summary>
    Enter,
    /// <summary>Backspace.</summary>
    Backspace,
    /// <summary>The space bar.</summary>
    Space,
    /// <summary>Tab.</summary>
    Tab,
    /// <summary>Delete.</summary>
    Delete,
    /// <summary>The left arrow.</summary>
    Left,
    /// <summary>The right arrow.</summary>
    Right,
    /// <summary>The up arrow.</summary>
    Up,
    /// <summary>The down arrow.</summary>
    Down,
    /// <summary>The letter A.</summary>
    A,
    /// <summary>The letter B.</summary>
    B,
    /// <summary>The letter C.</summary>
    C,
    /// <summary>The letter D.</summary>
    D,
    /// <summary>The letter E.</summary>
    E,
    /// <summary>The letter F.</summary>
    F,
    /// <summary>The letter G.</summary>
    G,
    /// <summary>The letter H.</summary>
    H,
    /// <summary>The letter I.</summary>
    I,
    /// <summary>The letter J.</summary>
    J,
    /// <summary>The letter K.</summary>
    K,
    /// <summary>The letter L.</summary>
    L,
    /// <summary>The letter M.</summary>
    M,
    /// <summary>The letter N.</summary>
    N,
    /// <summary>The letter O.</summary>
    O,
    /// <summary>The letter P.</summary>
    P,
    /// <summary>The letter Q.</summary>
    Q,
    /// <summary>The letter R.</summary>
    R,
    /// <summary>The letter S.</summary>
    S,
    /// <summary>The letter T.</summary>
    T,
    /// <summary>The letter U.</summary>
    U,
    /// <summary>The letter V.</summary>
    V,
    /// <summary>The letter W.</summary>
    W,
    /// <summary>The letter X.</summary>
    X,
    /// <summary>The letter Y.</summary>
    Y,
    /// <summary>The letter Z.</summary>
    Z,
    /// <summary>The digit 0 of the main row.</summary>
    D0,
    /// <summary>The digit 1 of the main row.</summary>
    D1,
    /// <summary>The digit 2 of the main row.</summary>
    D2,
    /// <summary>The digit 3 of the main row.</summary>
    D3,
    /// <summary>The digit 4 of the main row.</summary>
    D4,
    /// <summary>The digit 5 of the main row.</summary>
    D5,
    /// <summary>The digit 6 of the main row.</summary>
    D6,
    /// <summary>The digit 7 of the main row.</summary>
    D7,
    /// <summary>The digit 8 of the main row.</summary>
    D8,
    /// <summary>The digit 9 of the main row.</summary>
    D9,
    /// <summary>Function key F1.</summary>
    F1,
    /// <summary>Function key F2.</summary>
    F2,
    /// <summary>Function key F3.</summary>
    F3,
    /// <summary>Function key F4.</summary>
    F4,
    /// <summary>Function key F5.</summary>
    F5,
    /// <summary>Function key F6.</summary>
    F6,
    /// <summary>Function key F7.</summary>
    F7,
    /// <summary>Function key F8.</summary>
    F8,
    /// <summary>Function key F9.</summary>
    F9,
    /// <summary>Function key F10.</summary>
    F10,
    /// <summary>Function key F11.</summary>
    F11,
    /// <summary>Function key F12.</summary>
    F12,
    /// <summary>Either Control key; read with <see cref="Input.KeyHeld"/> beside another key (Ctrl+Z).</summary>
    Control,
    /// <summary>Either Shift key.</summary>
    Shift,
}

/// <summary>The pointer and keyboard as this frame sees them, made from the feed's events at the start of the frame.</summary>
internal sealed class InputState
{
    internal readonly InputFeed Feed = new();

    internal bool PointerDown, PointerHeld, PointerUp;
    internal Vector2 PointerPosition;
    internal readonly HashSet<Key> KeysDown = new();
    internal readonly HashSet<Key> KeysHeld = new();
    internal string TypedText = "";
    /// <summary>Wheel notches of this frame (positive is away from the player).</summary>
    internal float Scroll;
    /// <summary>Set by pointer routing when a screen element took this frame's press.</summary>
    internal bool PointerOverUi;

    // Whether the pointer has changed this frame, and whether its next events wait behind a second change.
    private bool _pointerChanged, _pointerWaits;
    private readonly HashSet<Key> _keysUpAfter = new();

    internal void BeginFrame()
    {
        _hostDown = _hostUp = false;
        Feed.Drain(this);
    }

    // The host's own pointer: pressed and released this frame, held, where.
    private bool _hostDown, _hostUp, _hostHeld;
    private Vector2 _hostAt;

    internal void BeginDrain()
    {
        PointerDown = PointerUp = PointerOverUi = false;
        KeysDown.Clear();
        TypedText = "";
        Scroll = 0;
        _pointerChanged = _pointerWaits = false;
    }

    /// <summary>Applies one event to this frame; false when it waits for the next.</summary>
    internal bool Take(in InputEvent e)
    {
        if (e.IsPointer) return TakePointer(e);
        if (e.Kind == InputEventKind.TextTyped) TypedText += e.Text;
        else if (e.Kind == InputEventKind.Scrolled) Scroll += e.Notches;
        else return TakeKey(e);
        return true;
    }

    private bool TakePointer(in InputEvent e)
    {
        if (_pointerWaits || e.IsChange && _pointerChanged)
        {
            _pointerWaits = true;
            return false;
        }
        PointerPosition = e.Position;
        if (e.Kind == InputEventKind.PointerPressed) PointerDown = PointerHeld = true;
        else if (e.Kind == InputEventKind.PointerReleased)
        {
            PointerUp = true;
            PointerHeld = false;
        }
        _pointerChanged |= e.IsChange;
        // What the host itself did, apart from what scheduled changes make of the frame's pointer.
        _hostAt = e.Position;
        if (e.Kind == InputEventKind.PointerPressed) _hostDown = _hostHeld = true;
        else if (e.Kind == InputEventKind.PointerReleased)
        {
            _hostUp = true;
            _hostHeld = false;
        }
        return true;
    }

    // A key has no "released this frame" to see, so its release never waits: a key pressed in a
    // frame counts as held in that frame even when its release came with it.
    private bool TakeKey(in InputEvent e)
    {
        if (e.Kind == InputEventKind.KeyPressed)
        {
            KeysDown.Add(e.Key);
            KeysHeld.Add(e.Key);
        }
        else if (!KeysDown.Contains(e.Key)) KeysHeld.Remove(e.Key);
        else _keysUpAfter.Add(e.Key);
        return true;
    }

    /// <summary>Keys pressed and let go in this frame leave the held ones when it ends.</summary>
    internal void EndFrame()
    {
        foreach (var key in _keysUpAfter) KeysHeld.Remove(key);
        _keysUpAfter.Clear();
    }

    // ---- the pointer as the fixed steps see it ----

    /// <summary>Pointer changes waiting for the step they act at, by step, in step order.</summary>
    private readonly List<StepPointer> _stepQueue = new();
    /// <summary>What the running physics step sees.</summary>
    internal StepPointer Step;
    private Vector2 _latchedPos;

    /// <summary>
    /// A pointer change handed to the steps: the press, drag or release acts at one fixed step
    /// whatever the frames around it, so the rules that read it (a tap arming a container, a drag
    /// aiming it) do the same at any frame rate.
    /// </summary>
    internal void Schedule(StepPointer change)
    {
        int i = _stepQueue.Count;
        while (i > 0 && _stepQueue[i - 1].Step > change.Step) i--;
        if (i > 0 && _stepQueue[i - 1].Step == change.Step) _stepQueue[i - 1] = _stepQueue[i - 1].Merge(change);
        else _stepQueue.Insert(i, change);
    }

    /// <summary>
    /// Changes scheduled for the steps this frame runs (up to <paramref name="lastStep"/>) join the
    /// frame's pointer, so the screens hear them in the frame that runs their step.
    /// </summary>
    internal void ApplyScheduled(int lastStep)
    {
        // A scheduled press stays held, where it was, through the frames until its release.
        if (_scheduledHeld)
        {
            PointerHeld = true;
            PointerPosition = _scheduledAt;
        }
        foreach (var c in _stepQueue)
        {
            if (c.Step > lastStep) break;
            if (!c.Scheduled) continue;
            PointerDown |= c.Down;
            PointerUp |= c.Up;
            PointerHeld = c.Held || c.Down;
            PointerPosition = c.Position;
            _scheduledHeld = c.Held && !c.Up;
            _scheduledAt = c.Position;
        }
    }

    private bool _scheduledHeld;
    private Vector2 _scheduledAt;

    /// <summary>
    /// After the screens have seen this frame's pointer: what the host reported acts at the next
    /// step to run, and presses scheduled without a word on the screens take the screens' answer.
    /// </summary>
    internal void LatchFrame(int nextStep, int lastStep)
    {
        for (int i = 0; i < _stepQueue.Count && _stepQueue[i].Step <= lastStep; i++)
        {
            var c = _stepQueue[i];
            if (c.Scheduled && c.Down && c.OverUi == null) _stepQueue[i] = c with { OverUi = PointerOverUi };
        }
        bool down = _hostDown, up = _hostUp, held = _hostHeld;
        var at = _hostAt;
        bool moved = held && at != _latchedPos;
        if (!down && !up && !moved) return;
        _latchedPos = at;
        Schedule(new StepPointer
        {
            Step = nextStep, Down = down, Up = up, Held = held,
            Position = at, PressPosition = at, OverUi = down ? PointerOverUi : null,
        });
    }

    /// <summary>Step <paramref name="step"/> begins: it sees the changes meant for it, else the pointer held (or not) where it was.</summary>
    internal void BeginStep(int step)
    {
        var seen = new StepPointer { Step = step, Held = Step.Held && !Step.Up, Position = Step.Position, PressPosition = Step.PressPosition };
        while (_stepQueue.Count > 0 && _stepQueue[0].Step <= step)
        {
            seen = seen.Merge(_stepQueue[0]);
            _stepQueue.RemoveAt(0);
        }
        Step = seen with { Step = step };
        StepSeen?.Invoke(Step);
    }

    /// <summary>Hears what every step saw of the pointer (a recorder of the play).</summary>
    internal Action<StepPointer>? StepSeen;
}

/// <summary>
/// The pointer as one fixed step sees it: whether it went down or up for this step, whether it
/// is held, where it is and where the press was (screen pixels from the bottom-left), and whether
/// the press landed on a screen element.
/// </summary>
public record struct StepPointer
{
    /// <summary>The fixed step it acts at (<see cref="Clock.StepCount"/> while that step runs).</summary>
    public int Step { get; init; }
    /// <summary>The pointer went down for this step.</summary>
    public bool Down { get; init; }
    /// <summary>The pointer was released for this step.</summary>
    public bool Up { get; init; }
    /// <summary>The pointer is held after this step's changes.</summary>
    public bool Held { get; init; }
    /// <summary>Where the pointer is, screen pixels from the bottom-left.</summary>
    public Vector2 Position { get; init; }
    /// <summary>Where the press that is held (or this step's) went down.</summary>
    public Vector2 PressPosition { get; init; }
    /// <summary>The press landed on a screen element; none: not a press, or the screens have not answered yet.</summary>
    public bool? OverUi { get; init; }
    /// <summary>Scheduled by a player program or a replay rather than read from the host.</summary>
    public bool Scheduled { get; init; }

    /// <summary>Two changes for one step: both presses and releases count, the later place and hold win.</summary>
    internal StepPointer Merge(StepPointer later) => this with
    {
        Down = Down || later.Down,
        Up = Up || later.Up,
        Held = later.Held,
        Position = later.Position,
        PressPosition = later.Down ? later.PressPosition : PressPosition,
        OverUi = later.Down ? later.OverUi : OverUi,
        Scheduled = Scheduled || later.Scheduled,
    };
}


/// <summary>
/// The pointer (mouse, or the first touch) and keyboard as seen in this frame. Inside a physics
/// step the pointer reads as that step sees it: a press acts at exactly one step (the first to run
/// after it came, or the one it was scheduled for), so rules on the fixed step do the same at any
/// frame rate; the keys always read as the frame's.
/// </summary>
public static class Input
{
    private static InputState? S => Runtime.Current?.Input;
    private static bool InStep => Clock.InPhysicsStep;

    /// <summary>The primary pointer went down in this frame (in this step, inside a physics step).</summary>
    public static bool PointerDown => S is { } s && (InStep ? s.Step.Down : s.PointerDown);
    /// <summary>The primary pointer is down (including the frame or step it went down).</summary>
    public static bool PointerHeld => S is { } s && (InStep ? s.Step.Held || s.Step.Down : s.PointerHeld);
    /// <summary>The primary pointer was released in this frame (in this step, inside a physics step).</summary>
    public static bool PointerUp => S is { } s && (InStep ? s.Step.Up : s.PointerUp);
    /// <summary>Pointer position in screen pixels, origin at the bottom-left, y up.</summary>
    public static Vector2 PointerPosition => S is { } s ? (InStep ? s.Step.Position : s.PointerPosition) : Vector2.Zero;
    /// <summary>Where this step's press was, inside a physics step; the frame's position otherwise.</summary>
    public static Vector2 PressPosition => S is { } s ? (InStep ? s.Step.PressPosition : s.PointerPosition) : Vector2.Zero;
    /// <summary>This frame's (or step's) press landed on a screen element that blocks the pointer.</summary>
    public static bool PointerOverUi => S is { } s && (InStep ? s.Step.OverUi == true : s.PointerOverUi);
    /// <summary>True in the frame the key went down.</summary>
    public static bool KeyDown(Key key) => S?.KeysDown.Contains(key) ?? false;
    /// <summary>True while the key is held.</summary>
    public static bool KeyHeld(Key key) => S?.KeysHeld.Contains(key) ?? false;
    /// <summary>Text typed in this frame (UTF-8 characters, in order).</summary>
    public static string TypedText => S?.TypedText ?? "";
    /// <summary>Mouse-wheel notches of this frame; positive is away from the player.</summary>
    public static float ScrollNotches => S?.Scroll ?? 0;

    /// <summary>
    /// Schedules a pointer change for the fixed step <see cref="StepPointer.Step"/> (later than
    /// <see cref="Clock.StepCount"/>): the steps see it at exactly that step, the screens in the
    /// frame that runs it. A player program and a replay play through this.
    /// </summary>
    public static void Schedule(StepPointer change)
    {
        if (S is { } s) s.Schedule(change with { Scheduled = true });
    }

    /// <summary>A press at <paramref name="step"/> and its release at the step after, at a screen point.</summary>
    public static void ScheduleTap(int step, Vector2 at)
    {
        Schedule(new StepPointer { Step = step, Down = true, Held = true, Position = at, PressPosition = at });
        Schedule(new StepPointer { Step = step + 1, Up = true, Position = at, PressPosition = at });
    }

    /// <summary>Hears, at the start of every fixed step, the pointer as that step sees it (a recorder of the play); one listener.</summary>
    public static Action<StepPointer>? StepSeen
    {
        get => S?.StepSeen;
        set
        {
            if (S is { } s) s.StepSeen = value;
        }
    }

    internal static void MarkPointerOverUi()
    {
        if (S != null) S.PointerOverUi = true;
    }
}
