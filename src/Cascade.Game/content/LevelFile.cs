/*
 * Turns the JSON text of a level into an immutable LevelData, or throws LevelFileException at the
 * first problem found. Load reads the text and hands it to Parse, which wraps ParseChecked so that
 * unexpected exceptions also become refusals. ParseChecked walks the document through Reader, a
 * small view of one JSON object that carries the names used in messages. Single values are checked
 * as they are read, and rules that join several values follow once those are known.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Cascade.Game.Content;

/// <summary>
/// Reads and checks one level file. Every field is required unless noted; a missing field, a
/// value of the wrong kind or out of range refuses the whole file with a message that names
/// the file, the element and the field.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// Limits the field's top and bottom and each component of every vector, sizes included, in
    /// either direction.
    /// </summary>
    public const float MaxCoordinate = 200f;

    public static LevelData Load(string path)
    {
        // Only the bare file name goes into messages and into LevelData.File, not the folder.
        var file = Path.GetFileName(path);
        string text;
        try { text = System.IO.File.ReadAllText(path, StrictUtf8); }
        catch (System.Text.DecoderFallbackException) { throw new LevelFileException(file, "file", "(all)", "is not UTF-8 text"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            throw new LevelFileException(file, "file", "(all)", "cannot be read: " + ex.Message);
        }
        return Parse(file, text);
    }

    /// <summary>
    /// Throws on invalid bytes, where the default decoder would quietly put replacement characters
    /// into names and other text.
    /// </summary>
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Checks one level's JSON text. Whatever is wrong with it, the refusal is a
    /// <see cref="LevelFileException"/>: one bad file never stops the others from loading.
    /// </summary>
    public static LevelData Parse(string file, string json)
    {
        // The filter lets a LevelFileException pass unchanged, so its exact element and field
        // survive; anything else is reported against the whole file.
        try
        {
            return ParseChecked(file, json);
        }
        catch (Exception ex) when (ex is not LevelFileException)
        {
            throw new LevelFileException(file, "file", "(all)", "cannot be read: " + ex.Message);
        }
    }

    private static LevelData ParseChecked(string file, string json)
    {
        JsonDocument doc;
        try
        {
            // Hand-edited files may hold comments and trailing commas, which strict JSON would
            // refuse.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException ex)
        {
            throw new LevelFileException(file, "file", "(all)", "is not valid JSON: " + ex.Message);
        }
        // JsonElement values are readable only while the document is open, so everything is copied
        // into records before this block ends.
        using (doc)
        {
            // The label "level" also marks the root for Reader.Object, which leaves it out of
            // nested names; change both together.
            var level = new Reader(file, "level", doc.RootElement);
            var name = level.Text("name");
            var fieldReader = level.Object("field");
            var field = new FieldData(
                fieldReader.Number("halfWidth", 1, 20),
                fieldReader.Number("top", -MaxCoordinate, MaxCoordinate),
                fieldReader.Number("bottom", -MaxCoordinate, MaxCoordinate));
            if (field.Bottom >= field.Top) fieldReader.Fail("bottom", "must lie below 'top'");
            var camera = level.Vector3("cameraSecondPhasePosition");

            var c = level.Object("container");
            var container = new ContainerData(
                c.Vector2("position"),
                c.Int("ballCount", 0, 10000),
                c.Number("droppingRate", 0, 10),
                c.OptionalNumber("slideMaxX", 0, 20, 0),
                c.OptionalNumber("ballScale", 0.25f, 1, 1));
            float secondRate = level.Number("secondPhaseDroppingRate", 0, 10);

            var elements = new List<ElementData>();
            // The position in the list, counted over all element types, identifies the element in
            // messages and later in object names.
            int index = 0;
            foreach (var e in level.Array("elements"))
            {
                elements.Add(ReadElement(file, index, e));
                index++;
            }
            // Checked after the whole list is read, since the pickers may stand anywhere in it.
            var pickers = elements.OfType<PickerData>().ToArray();
            // Without both pickers a level can never end: the second phase needs a container to start it.
            if (!pickers.Any(p => p.IsFinal)) level.Fail("elements", "needs a picker with \"final\": true");
            if (!pickers.Any(p => !p.IsFinal)) level.Fail("elements", "needs a picker with \"final\": false part-way down");
            return new LevelData(file, name, field, camera, container, secondRate, elements);
        }
    }

    private static ElementData ReadElement(string file, int index, JsonElement json)
    {
        // The type is not known yet, so this reader's label has the index only. Once it is read,
        // the second reader names both, as in "elements[2] (peg)".
        var probe = new Reader(file, $"elements[{index}]", json);
        var type = probe.Text("type");
        var r = new Reader(file, $"elements[{index}] ({type})", json);
        // Arguments are evaluated left to right, so with several bad fields the first one in the
        // call is the one reported.
        switch (type)
        {
            case "multiplier":
                return new MultiplierData(index, r.Vector2("position"), r.Number("width", 0.2f, 40), r.Int("multiplier", 0, 20));
            case "movingMultiplier":
                return new MovingMultiplierData(index, r.Vector2("position"), r.Number("width", 0.2f, 40), r.Int("multiplier", 0, 20),
                    r.Number("maxX", 0, 20), r.Number("moveSpeed", 0, 50));
            case "diminisher":
                return new DiminisherData(index, r.Vector2("position"), r.Number("width", 0.2f, 40), r.Int("amount", 1, 10000));
            case "picker":
                return new PickerData(index, r.Vector2("position"), r.Number("width", 0.2f, 40), r.Bool("final"));
            case "wall":
                return new WallData(index, r.Vector2("position"), r.PositiveVector2("size"), r.OptionalNumber("angle", -360, 360, 0));
            case "ramp":
            {
                var from = r.Vector2("from");
                var to = r.Vector2("to");
                // A ramp takes its direction from its two ends, so they must not coincide.
                if (Vector2.Distance(from, to) < 0.05f) r.Fail("to", "must lie at least 0.05 m from 'from'");
                return new RampData(index, from, to, r.OptionalNumber("thickness", 0.02f, 5, 0.2f));
            }
            case "peg":
                return new PegData(index, r.Vector2("position"), r.Number("radius", 0.02f, 5));
            case "funnel":
            {
                var data = new FunnelData(index, r.Vector2("position"), r.Number("topWidth", 0.2f, 40), r.Number("bottomWidth", 0.2f, 40),
                    r.Number("height", 0.1f, 40));
                // Equal widths are refused too: topWidth 3 with bottomWidth 3 fails.
                if (data.BottomWidth >= data.TopWidth) r.Fail("bottomWidth", "must be narrower than 'topWidth'");
                return data;
            }
            case "border":
                return new BorderData(index, r.Vector2("position"), r.PositiveVector2("size"));
            default:
                probe.Fail("type", $"has the unknown value \"{type}\" (multiplier, movingMultiplier, diminisher, picker, wall, ramp, peg, funnel, border)");
                // Never reached, because Fail throws; the compiler still requires a return here.
                return null!;
        }
    }

    /// <summary>Typed reads from one JSON object, each failing with the file, element and field.</summary>
    private readonly struct Reader
    {
        private readonly string _file;
        private readonly string _element;
        private readonly JsonElement _json;

        public Reader(string file, string element, JsonElement json)
        {
            // The names are stored before the kind check, because Fail puts them into its message.
            _file = file;
            _element = element;
            _json = json;
            if (json.ValueKind != JsonValueKind.Object) Fail("(all)", "must be a JSON object");
        }

        /// <summary>
        /// The attribute tells null analysis that code after a call does not run; it does not
        /// replace a return where the compiler wants one.
        /// </summary>
        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        public void Fail(string field, string problem) => throw new LevelFileException(_file, _element, field, problem);

        private JsonElement Get(string field)
        {
            // An explicit null counts as missing, the same as an absent field.
            if (!_json.TryGetProperty(field, out var v) || v.ValueKind == JsonValueKind.Null) Fail(field, "is missing");
            return v;
        }

        public string Text(string field)
        {
            var v = Get(field);
            if (v.ValueKind != JsonValueKind.String) Fail(field, "must be a non-empty text");
            // GetString throws when an escape cannot form valid text, so that case gets its own
            // message. Blank text is refused below, but accepted text is not trimmed.
            string? text = null;
            try { text = v.GetString(); }
            catch (InvalidOperationException) { Fail(field, "is not valid Unicode text (a lone surrogate escape such as \\uD800)"); }
            if (string.IsNullOrWhiteSpace(text)) Fail(field, "must be a non-empty text");
            return text!;
        }

        public float Number(string field, float min, float max) => CheckNumber(field, Get(field), min, max);

        /// <summary>
        /// Absent or null gives the fallback, which is not range-checked; a value that is present
        /// must pass the same checks as a required one.
        /// </summary>
        public float OptionalNumber(string field, float min, float max, float fallback) =>
            _json.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null ? CheckNumber(field, v, min, max) : fallback;

        private float CheckNumber(string field, JsonElement v, float min, float max)
        {
            double d = 0;
            // The finite test catches numbers too large for a double, such as 1e999, which can
            // parse as infinity.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out d) || !double.IsFinite(d)) Fail(field, "must be a number");
            if (d < min || d > max) Fail(field, $"must be from {F(min)} to {F(max)}, not {F((float)d)}");
            return (float)d;
        }

        public int Int(string field, int min, int max)
        {
            var v = Get(field);
            int i = 0;
            // Refuses fractions such as 2.5 and also values beyond 32 bits such as 3000000000,
            // both with this message.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out i)) Fail(field, "must be a whole number");
            if (i < min || i > max) Fail(field, $"must be from {min} to {max}, not {i}");
            return i;
        }

        public bool Bool(string field)
        {
            var v = Get(field);
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) Fail(field, "must be true or false");
            return v.GetBoolean();
        }

        /// <summary>
        /// Builds a dotted path for nested objects, but a child of the root is named by its field
        /// alone, as in "container". The Reader constructor then checks that the value is an
        /// object.
        /// </summary>
        public Reader Object(string field) => new(_file, _element == "level" ? field : $"{_element}.{field}", Get(field));

        public JsonElement.ArrayEnumerator Array(string field)
        {
            var v = Get(field);
            if (v.ValueKind != JsonValueKind.Array) Fail(field, "must be a list");
            return v.EnumerateArray();
        }

        public Vector2 Vector2(string field)
        {
            var p = Numbers(field, 2);
            return new Vector2(p[0], p[1]);
        }

        public Vector2 PositiveVector2(string field)
        {
            // Each component has already passed the ±MaxCoordinate check, so only zero and
            // negative sizes are left to refuse here.
            var v = Vector2(field);
            if (v.X <= 0 || v.Y <= 0) Fail(field, "must have both sizes above 0");
            return v;
        }

        public Vector3 Vector3(string field)
        {
            var p = Numbers(field, 3);
            return new Vector3(p[0], p[1], p[2]);
        }

        private float[] Numbers(string field, int count)
        {
            var v = Get(field);
            // The exact length is required before the array is made, so the loop fills every slot
            // and cannot run past the end.
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count) Fail(field, $"must be a list of {count} numbers");
            var result = new float[count];
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                double d = 0;
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out d) || !double.IsFinite(d))
                    Fail(field, $"must be a list of {count} numbers");
                // Compared as a double, before narrowing to float: 200 passes, 200.5 is refused.
                if (Math.Abs(d) > MaxCoordinate) Fail(field, $"must stay within ±{F(MaxCoordinate)} m");
                result[i++] = (float)d;
            }
            return result;
        }

        /// <summary>
        /// Invariant culture keeps the decimal point the same on every machine, with at most three
        /// decimals: 0.25 stays "0.25" and 200 has no decimals.
        /// </summary>
        private static string F(float x) => x.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
