/*
 * Tests level files from their JSON text to the templates built from them. LevelFile.Parse and
 * Load throw a LevelFileException naming file, element and field, while LevelLibrary.LoadFolder
 * logs such a refusal and goes on with the other files. The refusal tests start from ValidLevel
 * and damage one thing, through Edit or a text replacement, so the error can come only from that
 * change. Other tests read the shipped levels and hold them to rules of variety and completeness.
 */
using System.Text.Json.Nodes;
using Cascade.Engine;
using Cascade.Game.Content;

namespace Cascade.Game.Tests;

public class LevelFileTests
{
    [Fact]
    public void Every_shipped_level_validates_and_together_they_show_every_kind_of_piece()
    {
        // LoadFolder does not throw for a refused file, so without the log a broken shipped level
        // would merely be absent from the list.
        using var log = Log.Capture();
        var levels = LevelLibrary.LoadFolder(GameTestHost.ShippedLevels);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
        // A lower bound, so adding levels does not break the test.
        Assert.True(levels.Count >= 30, $"{levels.Count} levels");
        Assert.Equal(levels.Count, levels.Select(l => l.Name).Distinct().Count());
        // Each level has a layout of its own, not another level's pieces with new numbers.
        Assert.Equal(levels.Count, levels.Select(Layout).Distinct().Count());
        Assert.All(levels, l => Assert.Contains(l.Elements, e => e is MultiplierData or MovingMultiplierData));

        var all = levels.SelectMany(l => l.Elements).ToArray();
        var factors = all.OfType<MultiplierData>().Select(m => m.Multiplier)
            .Concat(all.OfType<MovingMultiplierData>().Select(m => m.Multiplier)).ToHashSet();
        // The first set is the required part: other factors may occur as well, but 2, 3, 4 and 5
        // must each appear somewhere.
        Assert.Superset(new HashSet<int> { 2, 3, 4, 5 }, factors);
        Assert.Contains(all, e => e is MovingMultiplierData);
        Assert.Contains(all, e => e is DiminisherData);
        Assert.Contains(all, e => e is PegData);
        Assert.Contains(all, e => e is RampData);
        Assert.Contains(all, e => e is FunnelData);
        Assert.Contains(levels, l => l.Container.SlideMaxX > 0);
        Assert.Contains(levels, l => l.Container.BallScale < 1);
        Assert.True(levels.Select(l => l.CameraSecondPhasePosition).Distinct().Count() > 1);
        // At least seven different pairs of ball count and dropping rate, so levels do not all
        // pour alike.
        Assert.True(levels.Select(l => (l.Container.BallCount, l.Container.DroppingRate)).Distinct().Count() > 6);
        Assert.All(levels, l =>
        {
            // Exactly one final picker in each level, and at least one part-way picker to feed the
            // second container.
            Assert.Single(l.Elements.OfType<PickerData>(), p => p.IsFinal);
            Assert.Contains(l.Elements.OfType<PickerData>(), p => !p.IsFinal);
        });
        // Later levels are richer.
        Assert.True(levels[^1].Elements.Count > levels[0].Elements.Count);
    }

    [Fact]
    public void A_level_of_smaller_balls_pours_them_from_both_containers()
    {
        using var host = new HeadlessHost();
        GameContent.Register(GameTestHost.ShippedLevels);
        // Needs a shipped level with a scale below 1; without one the index is -1 and the next
        // line throws.
        int index = GameContent.Levels.ToList().FindIndex(l => l.Container.BallScale < 1);
        float scale = GameContent.Levels[index].Container.BallScale;
        // Levels and LevelTemplates run in parallel, so one index names the same level in both.
        var level = GameContent.LevelTemplates[index].Root;
        var first = level.GetComponentInChildren<BallsContainer>()!.ballTemplate;
        // The second container does not exist yet at this point: its ball template is reached
        // through the container template that the picker holds. Scaling only the first container
        // would make the balls change size between phases.
        var second = level.GetComponentInChildren<BallsPicker>()!.ballsContainerTemplate.GetComponent<BallsContainer>()!.ballTemplate;
        foreach (var ball in new[] { first, second })
            Assert.Equal(Prefabs.BallRadius * scale, ball.GetComponent<CircleCollider>()!.Radius, 1e-5f);
        // The counter-check: the first level's ball keeps the plain radius, so scaling one level
        // must not alter a template shared with others.
        Assert.Equal(Prefabs.BallRadius, GameContent.LevelTemplates[0].Root.GetComponentInChildren<BallsContainer>()!.ballTemplate.GetComponent<CircleCollider>()!.Radius);
    }

    /// <summary>Where the pieces stand and what kind they are, to the decimetre.</summary>
    private static string Layout(LevelData level) => string.Join(";", level.Elements.Select(e =>
        $"{e.GetType().Name}@{MathF.Round(e.Position.X, 1)},{MathF.Round(e.Position.Y, 1)}"));

    /// <summary>Edits of a valid file, and the element and field the refusal must name.</summary>
    public static TheoryData<string, string, string, string> BadFiles => new()
    {
        { "remove container.ballCount", "container", "ballCount", "is missing" },
        { "set container.droppingRate \"fast\"", "container", "droppingRate", "must be a number" },
        { "set container.ballCount -3", "container", "ballCount", "must be from 0" },
        { "remove name", "level", "name", "is missing" },
        { "set cameraSecondPhasePosition [0, 1]", "level", "cameraSecondPhasePosition", "list of 3 numbers" },
        { "set elements.0.multiplier 2.5", "elements[0] (multiplier)", "multiplier", "whole number" },
        { "remove elements.0.position", "elements[0] (multiplier)", "position", "is missing" },
        { "set elements.0.type \"teleporter\"", "elements[0]", "type", "unknown value" },
        { "set elements.1.final \"yes\"", "elements[1] (picker)", "final", "true or false" },
        { "set elements.2.final false", "level", "elements", "\"final\": true" },
        { "set field.bottom 20", "field", "bottom", "below 'top'" },
        { "set container.ballScale 2", "container", "ballScale", "must be from 0.25" },
    };

    /// <summary>
    /// The order of the elements matters to the edits: index 0 is the gate, 1 the part-way picker
    /// and 2 the final one. Setting elements.2.final to false therefore leaves no final picker,
    /// which is reported against the level as a whole, and a bottom of 20 lies above the top of
    /// 9.5.
    /// </summary>
    private const string ValidLevel = """
        {
          "name": "Probe",
          "field": { "halfWidth": 4.8, "top": 9.5, "bottom": -23 },
          "cameraSecondPhasePosition": [0, -15, -10],
          "container": { "position": [0, 7.8], "ballCount": 10, "droppingRate": 0.1 },
          "secondPhaseDroppingRate": 0.05,
          "elements": [
            { "type": "multiplier", "position": [0, 3], "width": 6, "multiplier": 2 },
            { "type": "picker", "position": [0, -7], "width": 2.6, "final": false },
            { "type": "picker", "position": [0, -21.5], "width": 9.6, "final": true }
          ]
        }
        """;

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_field_refuses_the_file_naming_file_element_and_field(string edit, string element, string field, string problem)
    {
        var ex = Assert.Throws<LevelFileException>(() => LevelFile.Parse("level07.json", Edit(ValidLevel, edit)));
        Assert.Equal("level07.json", ex.File);
        // The kind in brackets is there only once the type is known: a bad multiplier is reported
        // at "elements[0] (multiplier)", an unknown type at plain "elements[0]".
        Assert.Equal(element, ex.Element);
        Assert.Equal(field, ex.Field);
        Assert.Contains(problem, ex.Message);
        // Pins the start of the message, for example: level file 'level07.json': container: field
        // 'ballCount' is missing.
        Assert.StartsWith($"level file 'level07.json': {element}: field '{field}'", ex.Message);
    }

    /// <summary>Texts the JSON reader takes but that cannot be decoded into the level's text fields.</summary>
    [Theory]
    [InlineData("\"name\": \"Probe\"", "\"name\": \"\\uD800\"", "level", "name")]
    [InlineData("\"type\": \"multiplier\"", "\"type\": \"multi\\uDC00plier\"", "elements[0]", "type")]
    public void A_lone_surrogate_in_a_text_field_refuses_the_file(string from, string to, string element, string field)
    {
        // The doubled backslash puts the six characters of a JSON escape into the file, not the
        // surrogate itself. The syntax is therefore valid, and the failure comes only when the
        // value is decoded to a string.
        var ex = Assert.Throws<LevelFileException>(() => LevelFile.Parse("level07.json", ValidLevel.Replace(from, to)));
        Assert.Equal((element, field), (ex.Element, ex.Field));
        Assert.Contains("not valid Unicode", ex.Message);
    }

    [Fact]
    public void A_file_that_cannot_be_read_or_decoded_is_refused_naming_it()
    {
        var folder = Directory.CreateTempSubdirectory("cascade-levels-");
        try
        {
            // A directory with a level's name: the path exists, but reading it as a file fails.
            var directory = Directory.CreateDirectory(Path.Combine(folder.FullName, "level01.json")).FullName;
            var latin1 = Path.Combine(folder.FullName, "level02.json");
            // In UTF-8 the byte 0xE9 opens a three-byte sequence; as the last byte of the file it
            // has nothing after it, so strict decoding fails.
            File.WriteAllBytes(latin1, [.. System.Text.Encoding.UTF8.GetBytes(ValidLevel.Replace("Probe", "Pr")), 0xE9]);
            var missing = Path.Combine(folder.FullName, "level03.json");

            // No single field is at fault when the whole file is unreadable, so the message has
            // '(all)' in its place.
            Assert.Contains("level01.json': file: field '(all)' cannot be read", Assert.Throws<LevelFileException>(() => LevelFile.Load(directory)).Message);
            Assert.Contains("level02.json': file: field '(all)' is not UTF-8 text", Assert.Throws<LevelFileException>(() => LevelFile.Load(latin1)).Message);
            Assert.Contains("level03.json': file: field '(all)' cannot be read", Assert.Throws<LevelFileException>(() => LevelFile.Load(missing)).Message);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_game_goes_on_with_the_valid_files_and_logs_the_refused_one()
    {
        var folder = Path.Combine(Path.GetTempPath(), "cascade-levels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "level01.json"), ValidLevel);
            File.WriteAllText(Path.Combine(folder, "level02.json"), Edit(ValidLevel, "remove container.droppingRate"));
            File.WriteAllText(Path.Combine(folder, "level03.json"), "{ not json");
            // Needs a name of its own only to be a second, different valid level; it shows that
            // loading goes on after two refusals.
            File.WriteAllText(Path.Combine(folder, "level04.json"), ValidLevel.Replace("Probe", "Second"));
            File.WriteAllText(Path.Combine(folder, "level05.json"), ValidLevel.Replace("Probe", "\\uD800"));
            using var log = Log.Capture();
            var levels = LevelLibrary.LoadFolder(folder);
            // The valid files keep their file order, and the refused ones leave no gaps or empty
            // entries.
            Assert.Equal(new[] { "level01.json", "level04.json" }, levels.Select(l => l.File));
            var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
            // One error for each refused file, in file order, which the indexes below rely on.
            Assert.Equal(3, errors.Length);
            Assert.Contains("level file 'level02.json': container: field 'droppingRate' is missing", errors[0]);
            Assert.Contains("level file 'level03.json'", errors[1]);
            Assert.Contains("level file 'level05.json': level: field 'name' is not valid Unicode", errors[2]);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>"remove a.b.c" or "set a.b.c JSON" on a JSON text.</summary>
    private static string Edit(string json, string edit)
    {
        var root = JsonNode.Parse(json)!;
        // At most three parts, so the JSON value may contain spaces: "set
        // cameraSecondPhasePosition [0, 1]" keeps "[0, 1]" whole.
        var parts = edit.Split(' ', 3);
        var path = parts[1].Split('.');
        JsonNode node = root;
        // Walks to the parent of the last step, taking numbers as array indexes:
        // "elements.0.multiplier" ends at the first element. A path of one step, such as "name",
        // skips the loop and stays at the root.
        foreach (var step in path[..^1]) node = int.TryParse(step, out var i) ? node[i]! : node[step]!;
        var last = path[^1];
        // Removing a name that is not there does nothing and raises no error, so a misspelled path
        // would leave the file valid.
        if (parts[0] == "remove") node.AsObject().Remove(last);
        else node[last] = JsonNode.Parse(parts[2]);
        return root.ToJsonString();
    }
}
