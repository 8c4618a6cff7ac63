/*
 * Lays out the editor's buttons and text lines and turns presses into calls on the level editor or
 * its view. Build makes the whole screen once; after that the view pushes text in through
 * ShowStatus, ShowProblems and ShowNote. Problems and notes share one label and one deadline, so
 * the later message replaces the earlier. The view must call Refresh each frame, or an expired
 * message stays on screen.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Game.Content;
using Cascade.Game.Content.Editing;

namespace Cascade.Editing;

/// <summary>The editor's screen: the bar (play, save, undo, redo, grid), the status and problem lines, the palette, the number buttons.</summary>
internal sealed class LevelEditorControls
{
    private static readonly Color Bar = new(0.1f, 0.12f, 0.18f, 0.92f);
    private static readonly Color Action = new(0.25f, 0.45f, 0.7f);
    private static readonly Color Piece = new(0.3f, 0.36f, 0.46f);
    private static readonly Color ProblemColor = new(1f, 0.45f, 0.4f);

    private static readonly (string Caption, PieceKind Kind)[] Palette =
    {
        ("Gate", PieceKind.Multiplier), ("Moving gate", PieceKind.MovingMultiplier), ("Diminisher", PieceKind.Diminisher),
        ("Picker", PieceKind.Picker), ("Final picker", PieceKind.FinalPicker), ("Peg", PieceKind.Peg),
        ("Wall", PieceKind.Wall), ("Divider", PieceKind.Divider), ("Ramp", PieceKind.Ramp),
        ("Chevron", PieceKind.Chevron), ("Funnel", PieceKind.Funnel), ("Border", PieceKind.Border),
    };

    private readonly LevelEditor _editor;
    private readonly LevelEditorView _view;
    private TextLabel _status = null!;
    private TextLabel _problems = null!;
    /// <summary>
    /// Compared with Clock.Time in Refresh; ShowProblems sets it 8 ahead, ShowNote 4.
    /// </summary>
    private float _problemsUntil;

    private LevelEditorControls(LevelEditor editor, LevelEditorView view)
    {
        _editor = editor;
        _view = view;
    }

    /// <summary>
    /// The constructor leaves both labels null, so callers get the object from here, after
    /// BuildScreen has filled them.
    /// </summary>
    public static LevelEditorControls Build(LevelEditor editor, LevelEditorView view)
    {
        var c = new LevelEditorControls(editor, view);
        c.BuildScreen();
        return c;
    }

    private void BuildScreen()
    {
        var kit = new ScreenKit(ScreenKit.PortraitReference);
        var canvas = kit.Canvas("EditorCanvas", 50);
        var top = kit.Place(canvas, "Bar", new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(1080, 180));
        kit.Image(top, Bar);
        var buttons = new (string, System.Action)[]
        {
            ("▶ Play", _view.Play), ("Save", _view.Save), ("Undo", () => _editor.Undo()), ("Redo", () => _editor.Redo()), ("Grid", _view.ToggleGrid),
        };
        // Positions step by 215 from -430 to 430 and buttons are 195 wide, which leaves gaps of
        // 20.
        for (int i = 0; i < buttons.Length; i++)
            kit.PillButton(kit.Place(top, buttons[i].Item1, new Vector2(0.5f, 1f), new Vector2(-430 + i * 215, -50), new Vector2(195, 76)),
                buttons[i].Item1, i == 0 ? new Color(0.2f, 0.6f, 0.35f) : Action, buttons[i].Item2);
        _status = kit.Label(kit.Place(top, "Status", new Vector2(0f, 1f), new Vector2(20 + 240, -127), new Vector2(480, 60)),
            "", 26, Color.White, align: TextAlign.Left);
        _problems = kit.Label(kit.Place(canvas, "Problems", new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(1040, 200)),
            "", 30, ProblemColor, bold: true, TextAlign.Left);

        var bottom = kit.Place(canvas, "Palette", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(1080, 300));
        kit.Image(bottom, Bar);
        for (int i = 0; i < Palette.Length; i++)
        {
            // Copied inside the loop so that each button's action keeps its own kind; an action
            // reading Palette[i] would see i after the loop, past the end.
            var (caption, kind) = Palette[i];
            // Four to a row: index 5, the peg, gets row 1 and column 1, so x -130 and y -136.
            // Twelve pieces fill three rows; a fourth row would start at y -308, beyond the
            // panel's height of 300.
            int row = i / 4, col = i % 4;
            kit.PillButton(kit.Place(bottom, caption, new Vector2(0.5f, 1f), new Vector2(-390 + col * 260, -50 - row * 86), new Vector2(245, 72)),
                caption, Piece, () => _view.Add(kind));
        }
        var numbers = new (string, System.Action)[]
        {
            ("−", () => Count(-1)), ("+", () => Count(1)), ("ball −", () => Scale(-0.05f)), ("ball +", () => Scale(0.05f)),
        };
        // Offsets are looked up by index, so a fifth button needs a fifth offset or the lookup
        // throws.
        for (int i = 0; i < numbers.Length; i++)
            kit.PillButton(kit.Place(top, "Number" + i, new Vector2(1f, 1f), new Vector2(new[] { -520f, -400f, -255f, -95f }[i], -127), new Vector2(i > 1 ? 150 : 100, 56)),
                numbers[i].Item1, Action, numbers[i].Item2);
    }

    /// <summary>The selected gate's factor, diminisher's amount or container's ball count, by one (or ten for the container).</summary>
    private void Count(int step)
    {
        var level = _editor.Level;
        // The container must be matched first, because the later cases use the selection as an
        // index into Elements. No selection, or a piece without a number, matches no case and
        // changes nothing.
        switch (_editor.Selected)
        {
            // SetCount takes the new total, not the step: 5 balls and a press of minus give -5,
            // held at 0.
            case LevelPieces.Container: _editor.SetCount(Math.Max(0, level.Container.BallCount + step * 10)); break;
            case int i when level.Elements[i] is MultiplierData m: _editor.SetCount(Math.Max(0, m.Multiplier + step)); break;
            case int i when level.Elements[i] is MovingMultiplierData m: _editor.SetCount(Math.Max(0, m.Multiplier + step)); break;
            // An amount stops at 1, while the factors above may go down to 0.
            case int i when level.Elements[i] is DiminisherData d: _editor.SetCount(Math.Max(1, d.Amount + step)); break;
        }
    }

    /// <summary>
    /// Rounding to hundredths keeps repeated steps of 0.05 from drifting, so a scale returns to the
    /// same float and the view finds its cached ball again. The clamp comes first: 0.98 plus 0.05
    /// becomes 1.
    /// </summary>
    private void Scale(float step) =>
        _editor.SetBallScale(MathF.Round(Math.Clamp(_editor.Level.Container.BallScale + step, 0.25f, 1f) * 100) / 100);

    public void ShowProblems(IReadOnlyList<string> problems)
    {
        // Set each time, since a note leaves the shared label green.
        _problems.Color = ProblemColor;
        // Six problems show as four lines and "… and 2 more".
        _problems.Text = "Not saved:\n" + string.Join("\n", problems.Take(4)) + (problems.Count > 4 ? $"\n… and {problems.Count - 4} more" : "");
        _problemsUntil = Clock.Time + 8f;
    }

    public void ShowNote(string note)
    {
        _problems.Color = new Color(0.5f, 0.95f, 0.55f);
        _problems.Text = note;
        _problemsUntil = Clock.Time + 4f;
    }

    public void ShowStatus(string status) => _status.Text = status;

    /// <summary>Clears the problem or note line once its time is up.</summary>
    public void Refresh()
    {
        if (_problems.Text.Length > 0 && Clock.Time > _problemsUntil) _problems.Text = "";
    }
}
