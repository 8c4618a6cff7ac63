using System.Numerics;
using System.Text.RegularExpressions;

namespace Cascade.Game.Content.Editing;

/// <summary>
/// A level being edited: the pieces selected, moved, resized, turned, added and removed, every
/// change undoable, and saved only after the same checks as the level check (the file's own
/// validation and the layout against the screens), so nothing is written that would not load.
/// Plain code: the window's editor is a thin front end over it, and tests drive it headless.
/// </summary>
public sealed partial class LevelEditor
{
    private readonly List<Snapshot> _undo = new();
    private readonly List<Snapshot> _redo = new();
    private bool _inGesture;
    private bool _gestureChanged;

    private readonly record struct Snapshot(LevelData Level, int? Selected);

    public LevelEditor(LevelData level, string? path = null)
    {
        Level = Renumbered(level);
        Path = path;
        _savedJson = LevelWriter.ToJson(Level);
    }

    /// <summary>Opens a level file; a file that does not validate throws its <see cref="LevelFileException"/>.</summary>
    public static LevelEditor Open(string path) => new(LevelFile.Load(path), path);

    public LevelData Level { get; private set; }

    /// <summary>Where <see cref="Save"/> writes by default.</summary>
    public string? Path { get; private set; }

    /// <summary>The selected piece: an element's number, <see cref="LevelPieces.Container"/>, or none.</summary>
    public int? Selected { get; private set; }

    /// <summary>Snap grid in metres for moves and added pieces; 0 turns it off.</summary>
    public float Grid { get; set; } = 0.1f;

    // The level as last opened or saved, in its file's words.
    private string _savedJson;

    /// <summary>True when the level differs from what was last opened or saved.</summary>
    public bool IsChanged => LevelWriter.ToJson(Level) != _savedJson;

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Raised after every change of the level or the selection.</summary>
    public event Action? Changed;

    public void Select(int? piece)
    {
        if (piece is { } p && p != LevelPieces.Container && (p < 0 || p >= Level.Elements.Count))
            throw new ArgumentOutOfRangeException(nameof(piece), $"no piece {p}: the level has {Level.Elements.Count}");
        Selected = piece;
        Changed?.Invoke();
    }

    /// <summary>Selects the piece under a point (the smallest when several are; the container first); none when nothing is there.</summary>
    public int? SelectAt(Vector2 point)
    {
        int? best = null;
        float bestArea = float.MaxValue;
        if (LevelPieces.Box(Level, LevelPieces.Container).Contains(point)) best = LevelPieces.Container;
        else
        {
            for (int i = 0; i < Level.Elements.Count; i++)
            {
                var box = LevelPieces.Box(Level, i);
                if (box.Contains(point) && box.Area < bestArea)
                {
                    best = i;
                    bestArea = box.Area;
                }
            }
        }
        Select(best);
        return best;
    }

    /// <summary>
    /// Starts one gesture (a drag, a handle pulled): the changes until <see cref="EndGesture"/>
    /// undo as one.
    /// </summary>
    public void BeginGesture()
    {
        _inGesture = true;
        _gestureChanged = false;
    }

    public void EndGesture() => _inGesture = false;

    /// <summary>Moves the selected piece so its centre lies at <paramref name="position"/>, on the grid.</summary>
    public void MoveTo(Vector2 position)
    {
        var at = Snap(position);
        switch (Selected)
        {
            case null: return;
            case LevelPieces.Container:
                if (Level.Container.Position == at) return;
                Apply(Level with { Container = Level.Container with { Position = at } });
                break;
            case int i:
                if (Level.Elements[i].Position == at) return;
                Apply(WithElement(i, LevelPieces.MovedTo(Level.Elements[i], at)));
                break;
        }
    }

    public void MoveBy(Vector2 delta)
    {
        if (Selected is { } p) MoveTo(LevelPieces.Box(Level, p).Center + delta);
    }

    /// <summary>Grows the selected element (x: width or length, y: height or thickness, metres).</summary>
    public void Resize(Vector2 delta)
    {
        if (Selected is not { } i || i == LevelPieces.Container) return;
        var grown = LevelPieces.Resized(Level.Elements[i], delta);
        if (grown != Level.Elements[i]) Apply(WithElement(i, grown));
    }

    /// <summary>Turns the selected wall or ramp about its centre.</summary>
    public void Turn(float degrees)
    {
        if (Selected is not { } i || i == LevelPieces.Container) return;
        var turned = LevelPieces.Turned(Level.Elements[i], degrees);
        if (turned != Level.Elements[i]) Apply(WithElement(i, turned));
    }

    /// <summary>Adds a fresh piece at a point (on the grid) and selects it; a chevron adds two ramps.</summary>
    public int Add(PieceKind kind, Vector2 at)
    {
        var made = LevelPieces.Make(kind, Snap(at));
        var elements = Level.Elements.Concat(made).ToList();
        int first = Level.Elements.Count;
        Apply(Level with { Elements = elements }, first);
        return first;
    }

    /// <summary>Removes the selected element; the container stays (every level has one).</summary>
    public bool Remove()
    {
        if (Selected is not { } i || i == LevelPieces.Container) return false;
        var elements = Level.Elements.Where((_, n) => n != i).ToList();
        Apply(Level with { Elements = elements }, null);
        return true;
    }

    /// <summary>A gate's factor, a diminisher's amount, the container's ball count: the selected piece's number.</summary>
    public void SetCount(int value)
    {
        switch (Selected)
        {
            case LevelPieces.Container:
                Apply(Level with { Container = Level.Container with { BallCount = value } });
                break;
            case int i when Level.Elements[i] is MultiplierData m:
                Apply(WithElement(i, m with { Multiplier = value }));
                break;
            case int i when Level.Elements[i] is MovingMultiplierData m:
                Apply(WithElement(i, m with { Multiplier = value }));
                break;
            case int i when Level.Elements[i] is DiminisherData d:
                Apply(WithElement(i, d with { Amount = value }));
                break;
        }
    }

    public void SetBallScale(float scale) => Apply(Level with { Container = Level.Container with { BallScale = scale } });

    public bool Undo() => Step(_undo, _redo);

    public bool Redo() => Step(_redo, _undo);

    private bool Step(List<Snapshot> from, List<Snapshot> to)
    {
        if (from.Count == 0) return false;
        to.Add(new Snapshot(Level, Selected));
        var s = from[^1];
        from.RemoveAt(from.Count - 1);
        Level = s.Level;
        Selected = s.Selected is { } p && p >= Level.Elements.Count ? null : s.Selected;
        _inGesture = false;
        Changed?.Invoke();
        return true;
    }

    private void Apply(LevelData next) => Apply(next, Selected);

    private void Apply(LevelData next, int? select)
    {
        // A gesture keeps one undo step: the level as it was before the gesture began.
        if (!_inGesture || !_gestureChanged)
        {
            _undo.Add(new Snapshot(Level, Selected));
            _redo.Clear();
            _gestureChanged = _inGesture;
        }
        Level = Renumbered(next);
        Selected = select;
        Changed?.Invoke();
    }

    private LevelData WithElement(int i, ElementData e)
    {
        var elements = Level.Elements.ToList();
        elements[i] = e;
        return Level with { Elements = elements };
    }

    private Vector2 Snap(Vector2 p) => Grid <= 0 ? p : new Vector2(MathF.Round(p.X / Grid) * Grid, MathF.Round(p.Y / Grid) * Grid);

    private static LevelData Renumbered(LevelData level) =>
        level with { Elements = level.Elements.Select((e, i) => e.Index == i ? e : e with { Index = i }).ToList() };

    /// <summary>
    /// What stops the level from being saved: the file's own check (the piece named) and, when
    /// <paramref name="layout"/>, the layout against the screens. Empty when it may be saved.
    /// </summary>
    public IReadOnlyList<string> Validate(bool layout = true)
    {
        string file = System.IO.Path.GetFileName(Path ?? "level.json");
        string json = LevelWriter.ToJson(Level);
        try
        {
            LevelFile.Parse(file, json);
        }
        catch (LevelFileException ex)
        {
            return new[] { Describe(ex) };
        }
        if (!layout) return Array.Empty<string>();
        var folder = Directory.CreateTempSubdirectory("cascade-edit-");
        try
        {
            File.WriteAllText(System.IO.Path.Combine(folder.FullName, file), json);
            return LevelLayout.CheckInOwnEngine(folder.FullName, 0).Select(p => "layout: " + NamePieces(p)).ToArray();
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Saves to <paramref name="path"/> (or where the level was opened) when it validates, in
    /// one move so a crash leaves the old file or the new one; the problems otherwise, and
    /// nothing is written.
    /// </summary>
    public IReadOnlyList<string> Save(string? path = null, bool layout = true)
    {
        path ??= Path ?? throw new InvalidOperationException("the level has no file yet: save it with a path");
        var previous = Path;
        Path = path;
        var problems = Validate(layout);
        if (problems.Count > 0)
        {
            Path = previous;
            return problems;
        }
        var full = System.IO.Path.GetFullPath(path);
        var temp = full + ".saving";
        var json = LevelWriter.ToJson(Level);
        File.WriteAllText(temp, json);
        File.Move(temp, full, overwrite: true);
        _savedJson = json;
        Changed?.Invoke();
        return problems;
    }

    private string Describe(LevelFileException ex)
    {
        var m = ElementRef().Match(ex.Element);
        string where = m.Success && int.TryParse(m.Groups[1].Value, out int i) && i < Level.Elements.Count
            ? LevelPieces.Name(Level, i)
            : ex.Element.StartsWith("container", StringComparison.Ordinal) ? "the container"
            : ex.Element == "level" ? "the level" : ex.Element;
        return $"{where}: '{ex.Field}' {ex.Problem}";
    }

    // The built level names its objects "Multiplier03", "Picker04": the element's number.
    private string NamePieces(string problem) => BuiltName().Replace(problem, m =>
        int.TryParse(m.Groups[2].Value, out int i) && i < Level.Elements.Count ? LevelPieces.Name(Level, i) : m.Value);

    [GeneratedRegex(@"^elements\[(\d+)\]")]
    private static partial Regex ElementRef();

    [GeneratedRegex(@"\b(Multiplier|MovingMultiplier|Diminisher|Picker|Wall|Ramp|Peg|Funnel|Border)(\d{2,})\b")]
    private static partial Regex BuiltName();
}
