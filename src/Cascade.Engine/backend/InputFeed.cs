using System.Numerics;

namespace Cascade.Engine.Backend;

/// <summary>
/// The engine's input from its back end: a queue of events, posted from any thread in the order
/// they happened, drained in that order at the start of each frame. A frame sees the pointer
/// change at most once: a press and its release that arrive within one frame are two frames to
/// the game (down in the first, up in the next), so a click shorter than a frame is neither lost
/// nor seen as a release before its press. A second change of the pointer, and the pointer's
/// events after it, wait for the next frame. Keys, typed text and the wheel never wait: a key
/// pressed and let go within a frame is down and held in that frame and up after it.
/// </summary>
public sealed class InputFeed
{
    private readonly object _gate = new();
    private List<InputEvent> _queue = new();
    private List<InputEvent> _later = new();

    /// <summary>Posts one event; it reaches the game at the start of the next frame (or later, see above).</summary>
    public void Post(in InputEvent e)
    {
        lock (_gate) _queue.Add(e);
    }

    /// <summary>The pointer went down at a screen point (pixels, origin bottom-left).</summary>
    public void PressPointer(Vector2 at) => Post(InputEvent.PointerPressed(at));
    /// <summary>The pointer moved to a screen point.</summary>
    public void MovePointer(Vector2 to) => Post(InputEvent.PointerMoved(to));
    /// <summary>The pointer came up at a screen point.</summary>
    public void ReleasePointer(Vector2 at) => Post(InputEvent.PointerReleased(at));
    /// <summary>A key went down.</summary>
    public void PressKey(Key key) => Post(InputEvent.KeyPressed(key));
    /// <summary>A key came up.</summary>
    public void ReleaseKey(Key key) => Post(InputEvent.KeyReleased(key));
    /// <summary>Text was typed; empty text is ignored.</summary>
    public void TypeText(string text)
    {
        if (!string.IsNullOrEmpty(text)) Post(InputEvent.TextTyped(text));
    }
    /// <summary>The wheel turned by <paramref name="notches"/>; zero is ignored.</summary>
    public void Scroll(float notches)
    {
        if (notches != 0) Post(InputEvent.Scrolled(notches));
    }

    /// <summary>Events posted and not yet taken by a frame.</summary>
    public int Pending
    {
        get { lock (_gate) return _queue.Count; }
    }

    /// <summary>Hands this frame's events to <paramref name="frame"/> in order and keeps the ones that wait.</summary>
    internal void Drain(InputState frame)
    {
        lock (_gate)
        {
            var now = _queue;
            _queue = _later;
            frame.BeginDrain();
            foreach (var e in now)
                if (!frame.Take(e)) _queue.Add(e);
            now.Clear();
            _later = now;
        }
    }
}
