/*
 * Runs the editor's frame loop: input becomes calls on the level editor, then the scene is brought
 * into line with the result. Init must come before the first frame, as it supplies the editor and
 * camera and builds the overlay, grid and controls. A new level object causes a rebuild, found by
 * comparing references, while the editor's Changed event only asks for the selection and status to
 * be redrawn. A drag lives in a few fields from Press to release, with BeginGesture and EndGesture
 * around edits to a piece.
 */
using System.Globalization;
using System.Numerics;
using Cascade.Engine;
using Cascade.Game.Content;
using Cascade.Game.Content.Editing;

namespace Cascade.Editing;

/// <summary>
/// The editor's window side: draws the level (rebuilt from the editor's level after each change,
/// its pieces held still), the selection with its handles and the grid, and turns the pointer and
/// keys into the editor's operations.
/// </summary>
internal sealed class LevelEditorView : Component
{
    /// <summary>
    /// Both the drawn size of a handle and the distance from its centre at which a press catches
    /// it, so the catch area reaches beyond the drawing.
    /// </summary>
    private const float HandleSize = 0.32f;
    private const int OverlayOrder = 500;
    private static readonly Color SelectionColor = new(1f, 0.55f, 0.1f);
    private static readonly Color GridColor = new(0.3f, 0.4f, 0.55f, 0.18f);

    private LevelEditor _editor = null!;
    private Camera _camera = null!;
    private SceneObject? _level;
    private SceneObject _overlay = null!;
    private SceneObject _grid = null!;
    private LevelEditorControls _controls = null!;
    // The level last built into the scene; a change of selection alone keeps it.
    private LevelData? _built;
    /// <summary>
    /// Starts true so that the first frame draws the status line without waiting for a change.
    /// </summary>
    private bool _redraw = true;
    /// <summary>
    /// Frames left before HoldStill runs; -1 means nothing is waiting.
    /// </summary>
    private int _stillIn = -1;
    // The level's ball pictures and sounds, made once; a rebuild only reads them.
    private readonly GameAssets _assets = new();
    /// <summary>
    /// Keyed by the exact ball scale, so going back to an earlier scale reuses its template.
    /// </summary>
    private readonly Dictionary<float, ObjectTemplate> _balls = new();

    private enum Drag { None, Move, Resize, Turn, Camera }
    private Drag _drag;
    /// <summary>
    /// Where the press happened, in world units. It stays fixed through the whole drag.
    /// </summary>
    private Vector2 _dragFrom;
    private Vector2 _pieceFrom;
    /// <summary>
    /// The pointer's direction from the piece's centre in degrees, not the piece's own angle; it
    /// advances with each turn applied.
    /// </summary>
    private float _angleFrom;
    private Vector2 _sizeFrom;

    public void Init(LevelEditor editor, Camera camera)
    {
        _editor = editor;
        _camera = camera;
        // The editor is held in a static property and outlives this view, so OnDestroyed must
        // unsubscribe or the old view would go on being called.
        _editor.Changed += OnChanged;
        _overlay = new SceneObject("Selection");
        _grid = new SceneObject("Grid");
        BuildGrid();
        _controls = LevelEditorControls.Build(editor, this);
    }

    protected override void OnDestroyed()
    {
        // The editor is null if the view is destroyed before Init.
        if (_editor != null) _editor.Changed -= OnChanged;
    }

    /// <summary>
    /// Several changes within one frame lead to a single redraw.
    /// </summary>
    private void OnChanged() => _redraw = true;

    /// <summary>Plays the level as it stands from the editor; the level-complete screen or the Back button returns.</summary>
    public void Play()
    {
        var problems = _editor.Validate(layout: false);
        if (problems.Count > 0)
        {
            _controls.ShowProblems(problems);
            return;
        }
        // LevelEditorScene.Build reads this when the editor's scene is made again, so it must be
        // stored before the play scene replaces this one.
        LevelEditorScene.CameraY = _camera.Transform.Position.Y;
        LevelEditorPlay.Start(_editor.Level);
    }

    public void Save()
    {
        var problems = _editor.Save();
        if (problems.Count > 0) _controls.ShowProblems(problems);
        else _controls.ShowNote("saved " + _editor.Path);
    }

    /// <summary>Adds a piece where the view's centre is.</summary>
    public void Add(PieceKind kind)
    {
        // The piece is asked for at x 0, one unit above the camera: with the camera at 1.5, at (0,
        // 2.5).
        var c = _camera.Transform.Position;
        _editor.Add(kind, new Vector2(0, c.Y + 1f));
    }

    protected override void OnFrame()
    {
        // Input goes first so that its edits are rebuilt and redrawn in the same frame.
        Keys();
        Pointer();
        if (Input.ScrollNotches != 0) ScrollCamera(Input.ScrollNotches * 1.5f);
        // Rebuild sets the count to 1; the next frame takes it to 0 and the one after to -1, which
        // calls HoldStill. Another rebuild meanwhile, as in a drag, starts the count again.
        if (!ReferenceEquals(_built, _editor.Level)) Rebuild();
        else if (_stillIn >= 0 && --_stillIn < 0) HoldStill();
        if (_redraw)
        {
            _redraw = false;
            DrawSelection();
            _controls.ShowStatus(Describe());
        }
        _controls.Refresh();
    }

    private void Keys()
    {
        // One chain, so at most one of these commands runs in a frame; the arrow keys below are
        // handled apart from it.
        bool ctrl = Input.KeyHeld(Key.Control);
        if (ctrl && Input.KeyDown(Key.Z)) _editor.Undo();
        else if (ctrl && Input.KeyDown(Key.Y)) _editor.Redo();
        else if (ctrl && Input.KeyDown(Key.S)) Save();
        else if (Input.KeyDown(Key.Delete) || Input.KeyDown(Key.Backspace)) _editor.Remove();
        else if (Input.KeyDown(Key.Escape)) _editor.Select(null);
        else if (Input.KeyDown(Key.G)) ToggleGrid();
        // With the grid off its size is 0, which would make the arrows do nothing, so the step
        // falls back to 0.05.
        float step = MathF.Max(_editor.Grid, 0.05f);
        var nudge = (Input.KeyDown(Key.Left) ? -1 : 0) + (Input.KeyDown(Key.Right) ? 1 : 0);
        var lift = (Input.KeyDown(Key.Down) ? -1 : 0) + (Input.KeyDown(Key.Up) ? 1 : 0);
        if (nudge == 0 && lift == 0) return;
        // Arrows move the selected piece; without one, up and down scroll the view by 2 units.
        if (_editor.Selected != null) _editor.MoveBy(new Vector2(nudge, lift) * step);
        else ScrollCamera(lift * 2f);
    }

    public void ToggleGrid()
    {
        _editor.Grid = _editor.Grid > 0 ? 0 : 0.1f;
        _grid.SetActive(_editor.Grid > 0);
        // The status line names the grid, so it has to be written again.
        _redraw = true;
    }

    private void ScrollCamera(float dy)
    {
        var l = _editor.Level.Field;
        var p = _camera.Transform.Position;
        // Keeps the camera's Y minus CameraSize no lower than 2 below the field, and Y plus
        // CameraSize no higher than 1 above it. In a field shorter than twice CameraSize less 3
        // the upper limit would fall below the lower, and Math.Clamp would throw; the Max then
        // pins the camera to the lower limit.
        float y = Math.Clamp(p.Y + dy, l.Bottom + GameScene.CameraSize - 2, MathF.Max(l.Bottom + GameScene.CameraSize - 2, l.Top - GameScene.CameraSize + 1));
        _camera.Transform.Position = new Vector3(p.X, y, p.Z);
    }

    private Vector2 World(Vector2 screen)
    {
        var w = _camera.ScreenToWorld(screen);
        return new Vector2(w.X, w.Y);
    }

    private void Pointer()
    {
        var at = World(Input.PointerPosition);
        // The interface blocks a press but not a drag under way, so a piece can be pulled across
        // the bar or palette.
        if (Input.PointerDown && !Input.PointerOverUi) Press(at);
        else if (Input.PointerHeld && _drag != Drag.None) DragTo(at);
        // This also follows a camera drag, which made no BeginGesture call, so EndGesture has to
        // accept that.
        if (Input.PointerUp && _drag != Drag.None)
        {
            _drag = Drag.None;
            _editor.EndGesture();
        }
    }

    private void Press(Vector2 at)
    {
        _dragFrom = at;
        // The selected piece's handles are tried before picking, because they can lie outside its
        // box or over another piece, where SelectAt could choose something else.
        if (_editor.Selected is { } s)
        {
            var box = LevelPieces.Box(_editor.Level, s);
            if (s != LevelPieces.Container && Vector2.Distance(at, ResizeHandle(box)) < HandleSize)
            {
                Begin(Drag.Resize, box);
                return;
            }
            if (CanTurn(s) && Vector2.Distance(at, TurnHandle(box)) < HandleSize)
            {
                Begin(Drag.Turn, box);
                return;
            }
        }
        // A press that picks nothing starts a camera drag.
        if (_editor.SelectAt(at) is { } picked) Begin(Drag.Move, LevelPieces.Box(_editor.Level, picked));
        else _drag = Drag.Camera;
    }

    /// <summary>
    /// Press must have set _dragFrom first, as the starting angle is measured from it.
    /// </summary>
    private void Begin(Drag drag, PieceBox box)
    {
        _drag = drag;
        _pieceFrom = box.Center;
        _angleFrom = Angle(_dragFrom - box.Center);
        _sizeFrom = box.HalfSize;
        _editor.BeginGesture();
    }

    private void DragTo(Vector2 at)
    {
        switch (_drag)
        {
            case Drag.Move:
                // Reckoned from the start of the drag, not from the last frame, so the piece keeps
                // its offset from the pointer: pressed at x 2.3 on a piece at 2, a pointer at 3
                // asks for 2.7.
                _editor.MoveTo(_pieceFrom + (at - _dragFrom));
                break;
            case Drag.Resize:
            {
                // Read afresh each frame, so the change worked out below is only what is still
                // missing after earlier resizes.
                var box = LevelPieces.Box(_editor.Level, _editor.Selected!.Value);
                // Turned back by the piece's angle, so that X and Y run along its own width and
                // height however it is tilted.
                var local = Rotate(at - box.Center, -box.Angle);
                var want = new Vector2(MathF.Abs(local.X), MathF.Abs(local.Y));
                // Grows by twice the handle's travel: the piece grows on both sides of its centre.
                var delta = 2 * (want - box.HalfSize);
                // With a half-width of 1, a 0.1 grid and the pointer 1.13 out, the change is 0.26
                // and snaps to 0.2. The remaining 0.06 is under a step and waits for more travel.
                // Pieces without a height of their own get only the width.
                if (Snapped(delta) is var d && d != Vector2.Zero) _editor.Resize(new Vector2(d.X, HasHeight() ? d.Y : 0));
                break;
            }
            case Drag.Turn:
            {
                var box = LevelPieces.Box(_editor.Level, _editor.Selected!.Value);
                // Angle jumps from 180 to -180, and the sums carry across it: from 178 to -178
                // gives -356, rounded to -355, the same direction as a turn of 5.
                float turn = Angle(at - box.Center) - _angleFrom;
                // Whole steps of 5°, kept from where the drag began.
                float steps = MathF.Round(turn / 5f) * 5f;
                // Adding only the applied steps keeps the remainder: a 7° drag turns the piece by
                // 5 and leaves 2 towards the next step.
                if (steps != 0)
                {
                    _editor.Turn(steps);
                    _angleFrom += steps;
                }
                break;
            }
            case Drag.Camera:
                // The pointer's world position is worked out from the moved camera, so scrolling
                // by the difference brings the grabbed point back under it; _dragFrom needs no
                // update.
                ScrollCamera(_dragFrom.Y - at.Y);
                break;
        }
    }

    /// <summary>
    /// Cuts towards zero, so growing and shrinking both need a full step: on a 0.1 grid 0.26 gives
    /// 0.2 and -0.26 gives -0.2.
    /// </summary>
    private Vector2 Snapped(Vector2 d)
    {
        float g = MathF.Max(_editor.Grid, 0.05f);
        return new Vector2(MathF.Truncate(d.X / g) * g, MathF.Truncate(d.Y / g) * g);
    }

    /// <summary>
    /// The test for s &gt;= 0 keeps the container, which is not in Elements, from being used as an
    /// index.
    /// </summary>
    private bool HasHeight() => _editor.Selected is { } s && s >= 0 &&
        _editor.Level.Elements[s] is WallData or RampData or FunnelData or BorderData;

    private bool CanTurn(int piece) => piece >= 0 && _editor.Level.Elements[piece] is WallData or RampData;

    private static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;

    /// <summary>
    /// Positive degrees turn counter-clockwise: (1, 0) by 90 becomes (0, 1).
    /// </summary>
    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));
    }

    /// <summary>
    /// The corner at positive X and Y in the piece's own axes, so it travels round as the piece
    /// turns.
    /// </summary>
    private static Vector2 ResizeHandle(PieceBox box) => box.Center + Rotate(new Vector2(box.HalfSize.X, box.HalfSize.Y), box.Angle);

    /// <summary>
    /// Stands 0.6 beyond the top edge: with a half-height of 0.5 and an angle of 90°, it lies 1.1
    /// to the left of the centre.
    /// </summary>
    private static Vector2 TurnHandle(PieceBox box) => box.Center + Rotate(new Vector2(0, box.HalfSize.Y + 0.6f), box.Angle);

    // ---- drawing ----

    /// <summary>The level built afresh from the editor's level, its pieces held still once their first frame has captioned them.</summary>
    private void Rebuild()
    {
        if (_level != null) SceneObject.Destroy(_level);
        // Remembering this object is what stops OnFrame from rebuilding again next frame.
        var level = _built = _editor.Level;
        float scale = level.Container.BallScale;
        if (!_balls.TryGetValue(scale, out var ball)) _balls[scale] = ball = Prefabs.BallTemplate(_assets, scale);
        _level = SceneObject.Instantiate(LevelBuilder.Build(level, ball));
        _stillIn = 1;
    }

    /// <summary>A level in the editor does not play: no pouring, no sliding gate, no keys of its own.</summary>
    private void HoldStill()
    {
        if (_level == null) return;
        // The namespace is compared as an exact string, so components of other namespaces,
        // Cascade.Game.Content included, stay enabled. Renaming Cascade.Game would leave the
        // level's parts running with no error.
        foreach (var c in _level.GetComponentsInChildren<Component>())
            if (c.GetType().Namespace == "Cascade.Game") c.Enabled = false;
    }

    private void DrawSelection()
    {
        // Emptied before the selection is tested, so that deselecting also removes the old
        // outline.
        _overlay.Transform.DestroyChildren();
        if (_editor.Selected is not { } s) return;
        var box = LevelPieces.Box(_editor.Level, s);
        const float line = 0.06f;
        var h = box.HalfSize;
        // The horizontal edges are longer by one line width to fill the corners: a half-width of 1
        // gives a bar of 2.06.
        Bar(box, new Vector2(0, h.Y), new Vector2(2 * h.X + line, line));
        Bar(box, new Vector2(0, -h.Y), new Vector2(2 * h.X + line, line));
        Bar(box, new Vector2(h.X, 0), new Vector2(line, 2 * h.Y));
        Bar(box, new Vector2(-h.X, 0), new Vector2(line, 2 * h.Y));
        // Handles are drawn under the same conditions that Press tests; change both together, or a
        // handle shows that cannot be caught.
        if (s != LevelPieces.Container) Dot(ResizeHandle(box), ShapeKind.Box, box.Angle);
        if (CanTurn(s)) Dot(TurnHandle(box), ShapeKind.Circle, 0);
    }

    /// <summary>
    /// The angle is applied twice, once to carry the edge's middle round the centre and once to
    /// tilt the edge itself.
    /// </summary>
    private void Bar(PieceBox box, Vector2 local, Vector2 size)
    {
        var o = new SceneObject("Edge", _overlay.Transform);
        o.Transform.Position = new Vector3(box.Center + Rotate(local, box.Angle), 0);
        o.Transform.Angle = box.Angle;
        Shape(o, ShapeKind.Box, size, SelectionColor);
    }

    private void Dot(Vector2 at, ShapeKind kind, float angle)
    {
        var o = new SceneObject("Handle", _overlay.Transform);
        o.Transform.Position = new Vector3(at, 0);
        o.Transform.Angle = angle;
        Shape(o, kind, new Vector2(HandleSize), SelectionColor);
    }

    private static void Shape(SceneObject o, ShapeKind kind, Vector2 size, Color color)
    {
        var look = o.AddComponent<ShapeRenderer>();
        look.Shape = kind;
        look.Size = size;
        look.Material.SetColor(Material.BaseColor, color);
        look.SortingOrder = OverlayOrder;
    }

    private void BuildGrid()
    {
        var f = _editor.Level.Field;
        // Lines fall on whole units inside the field, so a half-width of 3.5 gives seven, from -3
        // to 3. They mark units, not the finer snap steps.
        for (float x = -MathF.Floor(f.HalfWidth); x <= f.HalfWidth; x += 1f)
            GridLine(new Vector2(x, (f.Top + f.Bottom) / 2), new Vector2(0.02f, f.Top - f.Bottom));
        for (float y = MathF.Ceiling(f.Bottom); y <= f.Top; y += 1f)
            GridLine(new Vector2(0, y), new Vector2(2 * f.HalfWidth, 0.02f));
        _grid.SetActive(_editor.Grid > 0);
    }

    private void GridLine(Vector2 at, Vector2 size)
    {
        var o = new SceneObject("Line", _grid.Transform);
        o.Transform.Position = new Vector3(at, 1);
        var look = o.AddComponent<ShapeRenderer>();
        look.Shape = ShapeKind.Box;
        look.Size = size;
        look.Material.SetColor(Material.BaseColor, GridColor);
        look.SortingOrder = -50;
    }

    /// <summary>What the status line says of the selected piece.</summary>
    public string Describe()
    {
        var level = _editor.Level;
        if (_editor.Selected is not { } s)
            return $"{level.Name} · {level.Elements.Count} pieces · grid {(_editor.Grid > 0 ? _editor.Grid.ToString("0.##", CultureInfo.InvariantCulture) + " m" : "off")}" +
                   (_editor.IsChanged ? " · not saved" : "");
        var box = LevelPieces.Box(level, s);
        string at = string.Create(CultureInfo.InvariantCulture, $"at ({box.Center.X:0.##}, {box.Center.Y:0.##})");
        // Handled before the switch below, which uses s as an index into Elements.
        if (s == LevelPieces.Container)
            return string.Create(CultureInfo.InvariantCulture, $"the container {at} · {level.Container.BallCount} balls · ball scale {level.Container.BallScale:0.##}");
        string what = level.Elements[s] switch
        {
            MultiplierData m => string.Create(CultureInfo.InvariantCulture, $"x{m.Multiplier} · width {m.Width:0.##}"),
            MovingMultiplierData m => string.Create(CultureInfo.InvariantCulture, $"x{m.Multiplier} · width {m.Width:0.##} · slides ±{m.MaxX:0.##}"),
            DiminisherData d => string.Create(CultureInfo.InvariantCulture, $"-{d.Amount} · width {d.Width:0.##}"),
            PickerData p => string.Create(CultureInfo.InvariantCulture, $"width {p.Width:0.##}"),
            WallData w => string.Create(CultureInfo.InvariantCulture, $"{w.Size.X:0.##} × {w.Size.Y:0.##} · {w.Angle:0}°"),
            RampData r => string.Create(CultureInfo.InvariantCulture, $"length {Vector2.Distance(r.From, r.To):0.##} · {Angle(r.To - r.From):0}°"),
            PegData p => string.Create(CultureInfo.InvariantCulture, $"radius {p.Radius:0.##}"),
            FunnelData f => string.Create(CultureInfo.InvariantCulture, $"top {f.TopWidth:0.##} · bottom {f.BottomWidth:0.##} · height {f.Height:0.##}"),
            BorderData b => string.Create(CultureInfo.InvariantCulture, $"{b.Size.X:0.##} × {b.Size.Y:0.##}"),
            _ => "",
        };
        return $"{LevelPieces.Name(level, s)} {at} · {what}";
    }
}
