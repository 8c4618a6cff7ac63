/*
 * Exercises LevelEditor without a window: a level is parsed from text or opened from a file,
 * edited through the current selection, and compared through the JSON that LevelWriter makes of
 * it. Move, resize, turn, count and remove act on the selected piece, so the order of calls
 * matters throughout. Save returns a list of problems, and an empty list means the file was
 * written. The tests that save work in temporary folders, which keeps the shipped levels
 * unchanged.
 */
using System.Numerics;
using Cascade.Game.Content;
using Cascade.Game.Content.Editing;

namespace Cascade.Game.Tests;

/// <summary>The level editor's operations headless: pick, move on the grid, resize, turn, add, remove, undo and redo, and saving only what loads.</summary>
public class LevelEditorTests
{
    private static string ShippedLevel(int number) =>
        Path.Combine(AppContext.BaseDirectory, LevelLibrary.FolderName, $"level{number:00}.json");

    /// <summary>
    /// The tests address pieces by their place in this list: 0 the gate, 1 the funnel, 2 the
    /// part-way picker, 3 the peg, 4 the final picker. Inserting or reordering an element breaks
    /// them.
    /// </summary>
    private static LevelEditor Quick() => new(LevelFile.Parse("quick.json", """
        {
          "name": "Quick",
          "field": { "halfWidth": 4.8, "top": 9.5, "bottom": -24.5 },
          "cameraSecondPhasePosition": [0, -15, -10],
          "container": { "position": [0, 7.8], "ballCount": 6, "droppingRate": 0.1 },
          "secondPhaseDroppingRate": 0.05,
          "elements": [
            { "type": "multiplier", "position": [0, 3], "width": 9.6, "multiplier": 2 },
            { "type": "funnel", "position": [0, -5.0], "topWidth": 9.6, "bottomWidth": 2.0, "height": 2.5 },
            { "type": "picker", "position": [0, -7], "width": 2.6, "final": false },
            { "type": "peg", "position": [2, 1], "radius": 0.2 },
            { "type": "picker", "position": [0, -21.5], "width": 9.6, "final": true }
          ]
        }
        """));

    [Fact]
    public void Every_shipped_level_written_back_reads_as_the_same_level()
    {
        foreach (var path in LevelLibrary.LevelFiles(Path.GetDirectoryName(ShippedLevel(1))!))
        {
            var level = LevelFile.Load(path);
            var again = LevelFile.Parse(Path.GetFileName(path), LevelWriter.ToJson(level));
            Assert.Equal(LevelWriter.ToJson(level), LevelWriter.ToJson(again));
            Assert.Equal(level.Elements, again.Elements);
            // The elements were compared one by one just above; sharing the same list here keeps
            // this comparison of the remaining fields from depending on whether two separate lists
            // count as equal.
            Assert.Equal(level with { Elements = again.Elements }, again);
        }
    }

    [Fact]
    public void Picking_takes_the_piece_under_the_point_the_smallest_first()
    {
        var editor = Quick();
        Assert.Equal(LevelPieces.Container, editor.SelectAt(new Vector2(0.3f, 7.9f)));
        // The gate is centred on x 0 but 9.6 wide, so a point at -4 is still on it.
        Assert.Equal(0, editor.SelectAt(new Vector2(-4f, 3.1f)));
        Assert.Equal(3, editor.SelectAt(new Vector2(2.05f, 1f)));
        // A miss returns null and also clears the selection left by the peg.
        Assert.Null(editor.SelectAt(new Vector2(4f, -14f)));
        Assert.Null(editor.Selected);
    }

    [Fact]
    public void Edits_snap_to_the_grid_and_undo_and_redo_step_through_them()
    {
        var editor = Quick();
        var original = LevelWriter.ToJson(editor.Level);
        editor.Select(3);
        // Each coordinate goes to the nearest tenth here: 1.234 becomes 1.2 and 0.96 becomes 1.0.
        editor.MoveTo(new Vector2(1.234f, 0.96f));
        Assert.Equal(new Vector2(1.2f, 1f), editor.Level.Elements[3].Position, new Vector2Comparer());

        // A drag of many moves is one step back.
        editor.BeginGesture();
        // Moves the peg from 1.3 to 2.2 in ten calls; between BeginGesture and EndGesture they
        // make a single undo step.
        for (int i = 1; i <= 10; i++) editor.MoveTo(new Vector2(1.2f + i * 0.1f, 1f));
        editor.EndGesture();
        Assert.Equal(2.2f, editor.Level.Elements[3].Position.X, 3);

        editor.Select(0);
        // A size far below zero is held at the smallest width, 0.2, instead of being refused or
        // turned negative.
        editor.Resize(new Vector2(-100, 0));
        Assert.Equal(0.2f, ((MultiplierData)editor.Level.Elements[0]).Width);
        // Add returns the new piece's index and also selects it, which is why Turn works on the
        // wall without a Select.
        int added = editor.Add(PieceKind.Wall, new Vector2(-2.04f, -1.97f));
        editor.Turn(30);
        var wall = Assert.IsType<WallData>(editor.Level.Elements[added]);
        Assert.Equal(30, wall.Angle);
        Assert.Equal(new Vector2(-2f, -2f), wall.Position, new Vector2Comparer());
        Assert.Equal(added, wall.Index);

        // Five steps are on record: move, drag, resize, add and turn. Selecting a piece is not one
        // of them, so five undos lead back to the start and a sixth returns false.
        Assert.True(editor.Undo()); // the turn
        Assert.Equal(0, ((WallData)editor.Level.Elements[added]).Angle);
        Assert.True(editor.Undo()); // the wall added
        Assert.Equal(5, editor.Level.Elements.Count);
        Assert.True(editor.Undo()); // the resize
        Assert.True(editor.Undo()); // the drag, at once
        Assert.Equal(1.2f, editor.Level.Elements[3].Position.X, 3);
        Assert.True(editor.Undo());
        Assert.False(editor.Undo());
        Assert.Equal(original, LevelWriter.ToJson(editor.Level));
        // Undoing everything counts as unchanged: the flag follows the state of the level, not
        // whether an edit was ever made.
        Assert.False(editor.IsChanged);

        Assert.True(editor.Redo());
        // The two redos bring back the first move and then the whole drag, so the peg is at 2.2
        // again.
        Assert.True(editor.Redo());
        Assert.Equal(2.2f, editor.Level.Elements[3].Position.X, 3);
        editor.Select(1);
        Assert.True(editor.Remove());
        Assert.False(editor.Redo()); // a new change forgets what was undone
        // Removing the funnel leaves four pieces, and those after it move down, so that Index
        // keeps matching the place in the list.
        Assert.Equal(new[] { 0, 1, 2, 3 }, editor.Level.Elements.Select(e => e.Index));
    }

    [Fact]
    public void Saving_writes_what_loads_back_the_same_and_refuses_a_broken_level_naming_the_piece()
    {
        var folder = Directory.CreateTempSubdirectory("cascade-editor-");
        try
        {
            var path = Path.Combine(folder.FullName, "level01.json");
            File.Copy(ShippedLevel(1), path);
            var editor = LevelEditor.Open(path);
            editor.Select(LevelPieces.Container);
            editor.SetCount(14);
            editor.Add(PieceKind.Peg, new Vector2(2.5f, 5.5f));
            Assert.Empty(editor.Save());
            Assert.False(editor.IsChanged);
            var reloaded = LevelEditor.Open(path);
            Assert.Equal(LevelWriter.ToJson(editor.Level), LevelWriter.ToJson(reloaded.Level));
            Assert.Equal(14, reloaded.Level.Container.BallCount);

            // The text after the good save is the yardstick: each refused save below must leave
            // the file exactly like this.
            var saved = File.ReadAllText(path);
            // Each case pairs one breaking edit with words its problem must contain. SetCount
            // depends on the selection: on a gate it sets the multiplier, so 99 is outside 0 to
            // 20, while on the container it sets the number of balls.
            var cases = new (Action<LevelEditor> Break, string Named)[]
            {
                (e => { e.Select(e.Level.Elements.ToList().FindIndex(x => x is PickerData { IsFinal: true })); e.Remove(); }, "needs a picker with \"final\": true"),
                (e => { e.Select(0); e.SetCount(99); }, "gate 0: 'multiplier' must be from 0 to 20"),
                (e => { e.Select(LevelPieces.Container); e.MoveTo(new Vector2(0, 250)); }, "the container: 'position'"),
                // A gate under the level's label in the bottom left corner of the game screen.
                (e => e.Add(PieceKind.Multiplier, new Vector2(-3.3f, -8f)), "covers the label \"x2\" of gate "),
            };
            foreach (var (breakIt, named) in cases)
            {
                // Opened anew for each case, so that one broken edit cannot cause or hide the
                // problem expected from the next.
                var broken = LevelEditor.Open(path);
                breakIt(broken);
                var problems = broken.Save();
                Assert.Contains(problems, p => p.Contains(named, StringComparison.Ordinal));
                // A refused save keeps the edits marked as unsaved.
                Assert.True(broken.IsChanged);
                Assert.Equal(saved, File.ReadAllText(path));
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_level_made_in_the_editor_plays_to_its_end_in_the_level_check()
    {
        var folder = Directory.CreateTempSubdirectory("cascade-editor-");
        try
        {
            var editor = Quick();
            editor.Select(0);
            editor.Remove();
            editor.Add(PieceKind.Multiplier, new Vector2(0, 4));
            editor.Resize(new Vector2(6.6f, 0));
            // Add left the new gate selected, so this sets its multiplier to 3 and not the ball
            // count, which stays at 6.
            editor.SetCount(3);
            editor.Add(PieceKind.Chevron, new Vector2(0, 0.5f));
            Assert.Empty(editor.Save(Path.Combine(folder.FullName, "level01.json")));

            var row = Assert.Single(LevelCheck.Check(folder.FullName, 40f));
            Assert.True(row.Ok, string.Join("; ", row.Errors));
            // 6 balls times 3 is 18: none may be lost on the peg, the new chevron or the way
            // through the funnel.
            Assert.Equal(18, row.FinalCount);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        /// <summary>
        /// Allows for float rounding on grid positions such as 1.2, which have no exact binary
        /// form.
        /// </summary>
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that are only nearly equal must still share a hash code, and a constant is the
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
