/*
 * Flattens the active canvases into a list of nodes that both drawing and hit testing read, so the
 * pointer meets elements in the order they are painted. BeforeFrame turns the frame's pointer
 * state into Press, Drag and Release, which find a handler through HitTest and HandlerOf and reach
 * it through Call; after that it passes typed text to the focused input. BuildScreen walks the
 * same nodes and Emit turns them into draw commands. The node, canvas and command lists are
 * reused, so a returned list holds good only until the next call that refills it.
 */
using System.Numerics;
using System.Reflection;

namespace Cascade.Engine;

/// <summary>
/// The screens of one runtime: canvases in draw order, pointer routing in the input phase (the
/// topmost element that blocks the pointer takes a press; groups that let hits through are
/// skipped), the focused text input, and the screen commands the window draws.
/// </summary>
internal sealed class UiSystem : IEngineSystem
{
    /// <summary>A drawn element: where it is on the screen and what its groups make of it.</summary>
    internal struct Node
    {
        public UiGraphic Graphic;
        public UiSpace Space;
        public Rect Screen;
        /// <summary>
        /// Product of the clamped alphas of the active groups at and above the element.
        /// </summary>
        public float Alpha;
        /// <summary>
        /// True when the graphic blocks the pointer and no active group at or above it lets hits
        /// through.
        /// </summary>
        public bool Blocks;
        /// <summary>
        /// Intersection of the active clips above the element, in screen pixels; null means
        /// unclipped.
        /// </summary>
        public Rect? Clip;
    }

    private readonly List<Canvas> _canvases = new();
    private readonly List<Node> _nodes = new();
    private long _sequence;

    // The press in progress.
    private IPointerHandler? _pressed;
    /// <summary>
    /// _pressAt stays where the press began, for the drag threshold, while _lastAt follows the
    /// pointer each frame, for the step between two events.
    /// </summary>
    private Vector2 _pressAt, _lastAt;
    /// <summary>
    /// Set once the press has passed from its first handler to one that takes drags; Release then
    /// sends no click.
    /// </summary>
    private bool _dragTransferred;
    /// <summary>
    /// Screen pixels the pointer must go beyond before a press may change hands; a distance of
    /// exactly 10 does not.
    /// </summary>
    private const float DragThreshold = 10f;

    internal readonly DrawList Screen = new();
    internal TextInput? Focused { get; private set; }

    /// <summary>
    /// The current runtime wins over the component's own; the result is null when there is neither.
    /// </summary>
    internal static UiSystem? For(Component c) => (Runtime.Current ?? c.Owner.Runtime)?.Ui;

    internal long RegisterCanvas(Canvas c)
    {
        _canvases.Add(c);
        // Numbers start at 1 and are not reused, so canvases with equal sorting orders keep the
        // order they registered in.
        return ++_sequence;
    }

    internal void UnregisterCanvas(Canvas c) => _canvases.Remove(c);

    internal void SetFocus(TextInput? input) => Focused = input;

    /// <summary>Live canvases, lowest sorting order first (equal orders in creation order).</summary>
    // Refilled at each walk of the screens (several a frame): the walk is never re-entered.
    private readonly List<Canvas> _ordered = new();

    internal List<Canvas> CanvasesInOrder()
    {
        var list = _ordered;
        list.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.Owner.IsLive) list.Add(c);
        // List.Sort is not stable, so the comparison has to settle ties itself, by Sequence.
        list.Sort(CanvasOrder);
        return list;
    }

    private static readonly Comparison<Canvas> CanvasOrder = (a, b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Sequence.CompareTo(b.Sequence);

    // ---- walking the screens ----

    /// <summary>Every drawn element of every canvas, in draw order (the last one is on top).</summary>
    internal List<Node> CollectNodes()
    {
        _nodes.Clear();
        foreach (var canvas in CanvasesInOrder())
        {
            // A canvas that is not nested starts clean: its space is the scaled screen, with full
            // alpha, hits allowed and no clip.
            if (!UiLayout.IsNested(canvas))
            {
                Visit(canvas.Owner, UiLayout.CanvasSpace(canvas), 1f, true, null, root: true);
                continue;
            }
            // A nested canvas keeps its place, and the groups and clips above it still apply.
            float alpha = 1f;
            bool blocks = true;
            Rect? clip = null;
            // Visit enters a nested canvas directly, so what its ancestors would have handed down
            // is gathered here. Products and intersections come out the same in either direction,
            // so walking upwards is fine.
            for (var p = canvas.Transform.Parent; p != null; p = p.Parent)
                foreach (var c in p.Owner.Components)
                {
                    if (c is CanvasGroup g && g.IsActiveAndEnabled)
                    {
                        alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                        blocks &= g.BlocksPointer;
                    }
                    else if (c is RectClip rc && rc.IsActiveAndEnabled)
                    {
                        var space = UiLayout.SpaceOf(p);
                        var r = space.ToScreen(space.Rect);
                        clip = clip is { } k ? k.Intersect(r) : r;
                    }
                }
            Visit(canvas.Owner, UiLayout.SpaceOf(canvas.Transform), alpha, blocks, clip, root: true);
        }
        return _nodes;
    }

    private void Visit(SceneObject obj, UiSpace space, float alpha, bool blocks, Rect? clip, bool root)
    {
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.AllComponents;
        // A root arrives with its own space already worked out; applying its layout rectangle
        // again would place and scale it twice.
        if (!root)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is LayoutRect lr && !lr.Destroyed) { space = space.Child(lr); break; }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled)
            {
                // Groups multiply: a group at 0.5 inside another at 0.5 draws its contents at
                // 0.25.
                alpha *= Math.Clamp(g.Alpha, 0f, 1f);
                blocks &= g.BlocksPointer;
            }
        var screen = space.ToScreen(space.Rect);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiGraphic gr && gr.IsActiveAndEnabled)
                _nodes.Add(new Node { Graphic = gr, Space = space, Screen = screen, Alpha = alpha, Blocks = blocks && gr.BlocksPointer, Clip = clip });
        // Narrowed after this object's own graphics were added, so a clip cuts what lies below its
        // object and not the object's own picture.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectClip rc && rc.IsActiveAndEnabled)
            {
                clip = clip is { } c ? c.Intersect(screen) : screen;
                break;
            }
        // Children come after their parent and later siblings after earlier ones, which puts them
        // on top.
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Owner;
            if (child.GetComponent<Canvas>() != null) continue; // drawn as a screen of its own
            Visit(child, space, alpha, blocks, clip, root: false);
        }
    }

    /// <summary>The topmost element under the point that blocks the pointer, or none.</summary>
    internal UiGraphic? HitTest(Vector2 screenPoint)
    {
        // Walks the screens afresh, so the answer includes whatever a handler has just moved,
        // hidden or disabled.
        var nodes = CollectNodes();
        for (int i = nodes.Count - 1; i >= 0; i--)
        {
            var n = nodes[i];
            // A node that does not block is passed over and the search goes on behind it. Alpha
            // plays no part here.
            if (!n.Blocks) continue;
            if (n.Clip is { } c && !c.Contains(screenPoint)) continue;
            if (n.Screen.Contains(screenPoint)) return n.Graphic;
        }
        return null;
    }

    /// <summary>The nearest pointer handler at or above the element.</summary>
    internal static IPointerHandler? HandlerOf(SceneObject? obj, bool drags = false)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.Owner.Components)
                if (c is IPointerHandler h && c.IsActiveAndEnabled && (!drags || h.TakesDrags)) return h;
            // The search ends at the outermost canvas, after that canvas's own components have
            // been tried; a nested canvas does not stop it.
            if (t.Owner.GetComponent<Canvas>() is { } canvas && !UiLayout.IsNested(canvas)) break;
        }
        return null;
    }

    /// <summary>False when a group at or above the object switches its controls off.</summary>
    internal static bool GroupsInteractable(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            foreach (var c in t.Owner.Components)
                if (c is CanvasGroup g && g.IsActiveAndEnabled && !g.Interactable) return false;
        return true;
    }

    // ---- the input phase ----

    public void BeforeFrame(Runtime rt)
    {
        var input = rt.Input;
        var pos = input.PointerPosition;
        // A press and its release may fall in one frame: Press runs first, then Release below. The
        // else keeps the press frame itself free of a drag.
        if (input.PointerDown) Press(pos);
        else if (_pressed != null && input.PointerHeld && pos != _lastAt) Drag(pos);
        if (input.PointerUp && _pressed != null) Release(pos);
        if (!input.PointerHeld && !input.PointerUp && _pressed != null) Release(pos); // the release was missed
        _lastAt = pos;
        // The wheel scrolls the scroll view under the pointer, as a drag of 60 pixels a notch.
        if (input.Scroll != 0 && HitTest(pos) is { } over && HandlerOf(over.Owner, drags: true) is ScrollView view)
            view.ScrollBy(new Vector2(0, -input.Scroll * 60f));

        // Read after the pointer was handled, so text typed in the frame of a press goes to the
        // input that press focused.
        var focused = Focused;
        if (focused != null)
        {
            if (!focused.IsActiveAndEnabled) Focused = null;
            else
            {
                bool backspace = input.KeysDown.Contains(Key.Backspace);
                bool submit = input.KeysDown.Contains(Key.Enter);
                // Escape comes first: it drops the focus and this frame's typing with it, and
                // nothing is submitted.
                if (input.KeysDown.Contains(Key.Escape)) Focused = null;
                else if (input.TypedText.Length > 0 || backspace || submit) focused.Apply(input.TypedText, backspace, submit);
            }
        }
    }

    private void Press(Vector2 pos)
    {
        // A second press ends the first one, so the old handler still gets its Up.
        if (_pressed != null) Release(pos);
        var hit = HitTest(pos);
        if (hit == null)
        {
            Focused = null;
            return;
        }
        Input.MarkPointerOverUi();
        var handler = HandlerOf(hit.Owner);
        // A text input is left out because its own pointer-down handler moves the focus.
        if (handler is not TextInput) Focused = null;
        // May be null when nothing above the hit element handles the pointer; the press still
        // counts as over the UI, but no drag or release follows.
        _pressed = handler;
        _pressAt = _lastAt = pos;
        _dragTransferred = false;
        Call(handler, PointerCall.Down, new PointerEvent(pos, pos, Vector2.Zero));
    }

    private void Drag(Vector2 pos)
    {
        var e = new PointerEvent(pos, _pressAt, pos - _lastAt);
        // Pressed at (100, 100) and now at (100, 112), the pointer has gone 12 pixels, so a
        // handler that takes no drags gives the press up if one above it does. Without such a
        // taker it keeps the press.
        if (_pressed is { TakesDrags: false } && Vector2.Distance(pos, _pressAt) > DragThreshold)
        {
            // A drag that starts on a button belongs to the scroll view around it.
            var owner = (_pressed as Component)?.Owner.Transform.Parent?.Owner;
            var taker = HandlerOf(owner, drags: true);
            if (taker != null)
            {
                Call(_pressed, PointerCall.Up, e);
                _pressed = taker;
                _dragTransferred = true;
                Call(taker, PointerCall.Down, new PointerEvent(pos, _pressAt, Vector2.Zero));
                // The first drag carries the whole way since the press, 12 pixels in that example,
                // so the new handler does not lose the distance spent reaching the threshold.
                Call(taker, PointerCall.Drag, new PointerEvent(pos, _pressAt, pos - _pressAt));
                return;
            }
        }
        if (_pressed is { TakesDrags: true }) Call(_pressed, PointerCall.Drag, e);
    }

    private void Release(Vector2 pos)
    {
        var pressed = _pressed;
        // Cleared before any handler is called, so the press is already over while Up and Click
        // run.
        _pressed = null;
        if (pressed == null) return;
        var e = new PointerEvent(pos, _pressAt, pos - _lastAt);
        Call(pressed, PointerCall.Up, e);
        if (_dragTransferred) return;
        var hit = HitTest(pos);
        // A click needs the release to land on an element that leads to the same handler; sliding
        // off a button and letting go gives it Up alone.
        if (hit != null && ReferenceEquals(HandlerOf(hit.Owner), pressed)) Call(pressed, PointerCall.Click, e);
    }

    private enum PointerCall { Down, Drag, Up, Click }

    // Named by kind rather than passed as a closure: a drag calls this every frame.
    private static void Call(IPointerHandler? h, PointerCall call, in PointerEvent e)
    {
        // A handler disabled during the press gets no further calls. Exceptions are logged below,
        // so one failing handler does not stop the rest of the input phase.
        if (h == null || h is Component { IsActiveAndEnabled: false }) return;
        try
        {
            switch (call)
            {
                case PointerCall.Down: h.OnPointerDown(e); break;
                case PointerCall.Drag: h.OnPointerDrag(e); break;
                case PointerCall.Up: h.OnPointerUp(e); break;
                case PointerCall.Click: h.OnPointerClick(e); break;
            }
        }
        catch (Exception ex) { Log.Exception(ex); }
    }

    // ---- the screen commands ----

    /// <summary>Fills <see cref="Screen"/> with the canvases' commands, in screen pixels (origin bottom-left).</summary>
    internal DrawList BuildScreen()
    {
        Screen.Clear();
        foreach (var n in CollectNodes()) Emit(n);
        return Screen;
    }

    private void Emit(in Node n)
    {
        if (n.Alpha <= 0) return;
        var g = n.Graphic;
        var color = g.Color;
        color = color with { A = color.A * n.Alpha };
        var button = g.Owner.GetComponent<Button>();
        if (button != null)
        {
            // Tints graphics on the button's own object. Disabled is tested before pressed and so
            // wins: white becomes 0.75 grey at alpha 0.6.
            if (!button.Interactable || !GroupsInteractable(button.Owner)) color = new Color(color.R * 0.75f, color.G * 0.75f, color.B * 0.75f, color.A * 0.6f);
            else if (button.IsPressed) color = new Color(color.R * 0.8f, color.G * 0.8f, color.B * 0.8f, color.A);
        }
        if (color.A <= 0) return;
        var r = n.Screen;
        switch (g)
        {
            case ImageView img:
            {
                float fill = img.FillAmount;
                if (fill <= 0 || r.Width <= 0 || r.Height <= 0) return;
                // Filled from the left: at 0.25, a picture 200 pixels wide is drawn 50 wide.
                var dest = new Rect(r.X, r.Y, r.Width * fill, r.Height);
                var cmd = new DrawCommand { Kind = DrawKind.Box, Center = dest.Center, Size = dest.Size, Color = color, Clip = n.Clip };
                if (img.Sprite is { } s)
                {
                    var uv = DrawCommand.UvOf(s);
                    cmd.Kind = DrawKind.Texture;
                    cmd.Texture = s.Texture;
                    // The texture is cut by the same fraction, so a partly filled picture is
                    // cropped rather than squeezed.
                    cmd.Uv = uv with { Width = uv.Width * fill };
                }
                Screen.Add(cmd);
                break;
            }
            case TextureView tv:
            {
                if (r.Width <= 0 || r.Height <= 0) return;
                var cmd = new DrawCommand { Kind = DrawKind.Box, Center = r.Center, Size = r.Size, Color = color, Clip = n.Clip };
                if (tv.Texture != null)
                {
                    cmd.Kind = DrawKind.Texture;
                    cmd.Texture = tv.Texture;
                    cmd.Uv = tv.UvRect;
                }
                Screen.Add(cmd);
                break;
            }
            case TextLabel label:
                EmitText(label, n, color);
                break;
            case UiParticleEffect particles:
                // Particles pick their own colours, so they get the group alpha instead of the
                // colour worked out above.
                particles.EmitTo(Screen, r, n.Space.Sy, n.Alpha, n.Clip);
                break;
        }
    }

    private void EmitText(TextLabel label, in Node n, Color color)
    {
        var local = n.Space.Rect;
        // Layout sizes are in canvas units and become pixels through the space's scale.
        var layout = label.LayoutFor(local.Width, label.Alignment);
        if (label.Dimmed) color = color with { A = color.A * 0.5f };
        float scale = n.Space.Sy;
        // Upper edge of the text block, with y pointing up: text 40 pixels high, centred in a
        // rectangle from 0 to 100, starts at 50 + 20 = 70.
        float top = label.VerticalAlignment switch
        {
            TextVerticalAlign.Top => n.Screen.YMax,
            TextVerticalAlign.Bottom => n.Screen.Y + layout.Height * scale,
            _ => n.Screen.Center.Y + layout.Height * scale / 2f,
        };
        // Unwrapped text is aligned within the rectangle here (wrapped text already is).
        float x = n.Screen.X;
        if (!label.Wrap)
            x += label.Alignment switch
            {
                TextAlign.Center => (n.Screen.Width - layout.Width * n.Space.Sx) / 2f,
                TextAlign.Right => n.Screen.Width - layout.Width * n.Space.Sx,
                _ => 0f,
            };
        if (layout.Glyphs.Length > 0)
            Screen.Add(new DrawCommand { Kind = DrawKind.Text, Text = layout, Center = new Vector2(x, top), Scale = scale, Color = color, Clip = n.Clip });

        // The caret of a focused text input, blinking at the end of its text.
        if (Focused is { } input && input.Label == label && (int)(Clock.UnscaledTime * 2) % 2 == 0)
        {
            // The caret stands after the last line: that line's width plus the x of its first
            // glyph, which holds the shift from alignment. With a placeholder showing there is no
            // typed text to follow, so it starts from 0.
            float end = label.Dimmed || layout.Lines.Length == 0 ? 0 : layout.Lines[^1].Width + (layout.Glyphs.Length > 0 ? layout.Glyphs[layout.Lines[^1].Start].X : 0);
            if (label.Dimmed && label.Alignment == TextAlign.Center) end = local.Width / 2f;
            float h = label.FontSize * scale;
            // At least 1.5 pixels wide, so at scale 0.5 the caret does not thin to 1, and at alpha
            // 1 so a dimmed placeholder does not dim it.
            Screen.Add(new DrawCommand
            {
                Kind = DrawKind.Box,
                Center = new Vector2(x + end * n.Space.Sx + 1, n.Screen.Center.Y),
                Size = new Vector2(Math.Max(1.5f, 2f * scale), h),
                Color = color with { A = 1 },
                Clip = n.Clip,
            });
        }
    }
}
