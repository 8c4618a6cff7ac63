/*
 * Turns a level's recorded play into line-based text and back, and feeds its inputs to the engine
 * again. ReplayRecorder builds a ReplayFile when its level is over; Save stores what Write
 * produces, and Load hands the text to Parse, which checks it line by line and refuses it with a
 * ReplayFormatException that names the fault. ReplayDriver then passes the items of ToSchedule to
 * the engine's input, and ReplayCheck compares the new result with Outcome. Write and Parse
 * describe the same format separately, so a change to one needs the matching change in the other.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace Cascade.Game.Content;

/// <summary>What a player did at one fixed step of a level: pressed, dragged to, or released the pointer.</summary>
public enum ReplayInputKind { Press, Drag, Release }

/// <summary>One input of a recorded play, at the level's own step (1 is its first), in screen pixels from the bottom-left.</summary>
public sealed record ReplayInput(int Step, ReplayInputKind Kind, float X, float Y, bool OverUi = false);

/// <summary>How a recorded play ended: its state, final picker count, peak of balls in flight and the level's steps.</summary>
public sealed record ReplayOutcome(LevelManager.State State, int FinalCount, int PeakBalls, int Steps);

/// <summary>A file that is not a replay this program can read: the line and what is wrong with it.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// One level's play as a small text file: the level, the seed, the program's version, the fixed
/// step and the screen it was played on, the player's presses, drags and releases by the fixed
/// step they act at, and how it ended. The format is described in the level folder's
/// <c>REPLAYS.md</c>.
/// </summary>
public sealed record ReplayFile(
    string Version,
    int Level,
    int Seed,
    float StepSeconds,
    int ScreenWidth,
    int ScreenHeight,
    IReadOnlyList<ReplayInput> Inputs,
    ReplayOutcome Outcome)
{
    public const string Magic = "cascade-replay";
    /// <summary>
    /// Parse accepts this number alone, so raising it makes every file written under the former
    /// number unreadable.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>The program's version as replays name it.</summary>
    public static string ProgramVersion { get; } =
        typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ReplayFile).Assembly.GetName().Version?.ToString() ?? "unknown";

    /// <summary>
    /// Used for both writing and reading numbers, so a file made on a machine with a decimal comma
    /// still holds 0.02 and reads the same elsewhere.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string Write()
    {
        var b = new StringBuilder();
        b.Append("# one level's play: inputs by the fixed step they act at (see REPLAYS.md beside the levels)\n");
        b.Append(Magic).Append(' ').Append(FormatVersion.ToString(Inv)).Append('\n');
        b.Append("version ").Append(Version).Append('\n');
        b.Append("level ").Append(Level.ToString(Inv)).Append('\n');
        b.Append("seed ").Append(Seed.ToString(Inv)).Append('\n');
        // "R" writes digits that read back to the very same float; PlayInOwnEngine sets the
        // engine's fixed step from this value, so a rounded one would change the play.
        b.Append("step ").Append(StepSeconds.ToString("R", Inv)).Append('\n');
        b.Append("screen ").Append(ScreenWidth.ToString(Inv)).Append(' ').Append(ScreenHeight.ToString(Inv)).Append('\n');
        foreach (var i in Inputs)
        {
            b.Append(i.Kind switch { ReplayInputKind.Press => "press", ReplayInputKind.Drag => "drag", _ => "release" });
            b.Append(' ').Append(i.Step.ToString(Inv)).Append(' ').Append(i.X.ToString("R", Inv)).Append(' ').Append(i.Y.ToString("R", Inv));
            // Only a press may carry this mark: Parse refuses it on a drag or release.
            if (i.Kind == ReplayInputKind.Press && i.OverUi) b.Append(" ui");
            b.Append('\n');
        }
        var o = Outcome;
        // The state goes out by its enum name, so renaming a member of LevelManager.State makes
        // files that hold the old name fail in Parse.
        b.Append("end ").Append(o.Steps.ToString(Inv)).Append(' ').Append(o.State).Append(" final ").Append(o.FinalCount.ToString(Inv))
            .Append(" peak ").Append(o.PeakBalls.ToString(Inv)).Append('\n');
        return b.ToString();
    }

    public void Save(string path)
    {
        // The full path is taken first so that a bare file name also yields a folder.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, Write(), new UTF8Encoding(false));
    }

    public static ReplayFile Load(string path)
    {
        // Only format errors gain the path here; a missing or unreadable file surfaces as the
        // exception File.ReadAllText throws.
        try { return Parse(File.ReadAllText(path)); }
        catch (ReplayFormatException ex) { throw new ReplayFormatException($"{path}: {ex.Message}"); }
    }

    public static ReplayFile Parse(string text)
    {
        // These stay null until their line is read, which is how the end of the method tells a
        // missing line from a real value such as seed 0. The lines between the first and the end
        // line may come in any order.
        string? version = null;
        int? level = null, seed = null, width = null, height = null;
        float? step = null;
        ReplayOutcome? outcome = null;
        var inputs = new List<ReplayInput>();
        bool magic = false;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"line {n + 1} ('{line}')";
            if (!magic)
            {
                if (f.Length != 2 || f[0] != Magic) throw new ReplayFormatException($"{Where()}: not a replay (it starts with \"{Magic} {FormatVersion}\")");
                if (f[1] != FormatVersion.ToString(Inv)) throw new ReplayFormatException($"{Where()}: replay format {f[1]}, this program reads format {FormatVersion}");
                magic = true;
                continue;
            }
            // Blank lines and # comments were skipped above, so they may still follow the end
            // line.
            if (outcome != null) throw new ReplayFormatException($"{Where()}: nothing may follow the end line");
            switch (f[0])
            {
                // Takes the rest of the line rather than f[1], so a version containing spaces
                // survives.
                case "version": version = line["version".Length..].Trim(); break;
                case "level": level = Int(f, 1, Where, min: 1); break;
                case "seed": seed = Int(f, 1, Where, min: int.MinValue); break;
                case "step":
                    step = Float(f, 1, Where);
                    if (step <= 0) throw new ReplayFormatException($"{Where()}: the step must be above 0 s");
                    break;
                case "screen": width = Int(f, 1, Where, min: 1); height = Int(f, 2, Where, min: 1); break;
                case "press" or "drag" or "release":
                    var kind = f[0] == "press" ? ReplayInputKind.Press : f[0] == "drag" ? ReplayInputKind.Drag : ReplayInputKind.Release;
                    int at = Int(f, 1, Where, min: 1);
                    // Equal steps are allowed, since a press and a drag can fall in the same step:
                    // 12, 12, 15 passes, 12, 11 does not.
                    if (inputs.Count > 0 && at < inputs[^1].Step) throw new ReplayFormatException($"{Where()}: inputs go in step order");
                    bool ui = f.Length > 4 && f[4] == "ui";
                    // "press 12 100 200 ui" has five fields and passes; the same line with "drag"
                    // is refused, as is any sixth field. Lines that are too short are left to Int
                    // and Float to refuse.
                    if (f.Length > 5 || f.Length == 5 && (!ui || kind != ReplayInputKind.Press)) throw new ReplayFormatException($"{Where()}: unexpected '{f[^1]}'");
                    inputs.Add(new ReplayInput(at, kind, Float(f, 2, Where), Float(f, 3, Where), ui));
                    break;
                case "end":
                    // "end 840 Ended final 3 peak 9" splits into seven fields: steps in 1, state
                    // in 2, counts in 4 and 6. IsDefined is needed because TryParse also accepts
                    // bare numbers that match no state.
                    if (f.Length != 7 || f[3] != "final" || f[5] != "peak" || !Enum.TryParse<LevelManager.State>(f[2], out var state) || !Enum.IsDefined(state))
                        throw new ReplayFormatException($"{Where()}: wants 'end STEPS STATE final N peak N'");
                    outcome = new ReplayOutcome(state, Int(f, 4, Where, 0), Int(f, 6, Where, 0), Int(f, 1, Where, 0));
                    break;
                default: throw new ReplayFormatException($"{Where()}: unknown line '{f[0]}'");
            }
        }
        if (!magic) throw new ReplayFormatException($"empty: not a replay");
        // Arguments are evaluated in order, so the first missing one is reported. The 0 for height
        // is never used: one screen line sets both sizes, and without it the width has already
        // thrown.
        return new ReplayFile(version ?? Missing<string>("version"), level ?? Missing<int>("level"), seed ?? Missing<int>("seed"),
            step ?? Missing<float>("step"), width ?? Missing<int>("screen"), height ?? 0, inputs, outcome ?? Missing<ReplayOutcome>("end"));
    }

    /// <summary>
    /// Never returns; the type parameter only lets the call stand to the right of ?? for any type.
    /// </summary>
    private static T Missing<T>(string what) => throw new ReplayFormatException($"no '{what}' line");

    /// <summary>
    /// Index 0 is the keyword, and messages count from 1, so a bad step in a press line is reported
    /// as field 2.
    /// </summary>
    private static int Int(string[] f, int i, Func<string> where, int min)
    {
        if (i >= f.Length || !int.TryParse(f[i], NumberStyles.AllowLeadingSign, Inv, out int v) || v < min)
            throw new ReplayFormatException($"{where()}: field {i + 1} wants a whole number{(min > int.MinValue ? $" of at least {min}" : "")}");
        return v;
    }

    private static float Float(string[] f, int i, Func<string> where)
    {
        // TryParse accepts "NaN" and "Infinity", hence the separate finite check.
        if (i >= f.Length || !float.TryParse(f[i], NumberStyles.Float, Inv, out float v) || !float.IsFinite(v))
            throw new ReplayFormatException($"{where()}: field {i + 1} wants a number");
        return v;
    }

    /// <summary>The inputs as the steps will see them, from the level's step <paramref name="startStep"/>, scaled to a screen of another size.</summary>
    internal IEnumerable<Engine.StepPointer> ToSchedule(int startStep, int screenWidth, int screenHeight)
    {
        // Each axis scales by itself: x 540 recorded on a width of 1080 becomes 360 on 720. Parse
        // keeps both recorded sizes at 1 or more, so neither division meets zero.
        float sx = screenWidth / (float)ScreenWidth, sy = screenHeight / (float)ScreenHeight;
        bool same = screenWidth == ScreenWidth && screenHeight == ScreenHeight;
        // Drags and releases repeat the position of the latest press, already scaled.
        Vector2 press = default;
        foreach (var i in Inputs)
        {
            var at = same ? new Vector2(i.X, i.Y) : new Vector2(i.X * sx, i.Y * sy);
            if (i.Kind == ReplayInputKind.Press) press = at;
            // Undoes the recorder's subtraction: input step 12 with the level starting at engine
            // step 40 acts at 52.
            yield return new Engine.StepPointer
            {
                Step = startStep + i.Step,
                Down = i.Kind == ReplayInputKind.Press,
                Up = i.Kind == ReplayInputKind.Release,
                Held = i.Kind != ReplayInputKind.Release,
                Position = at,
                PressPosition = press,
                OverUi = i.Kind == ReplayInputKind.Press ? i.OverUi : null,
            };
        }
    }
}
