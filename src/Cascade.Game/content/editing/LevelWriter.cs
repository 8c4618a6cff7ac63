/*
 * Builds a level's JSON text by hand in a StringBuilder, which fixes the order of keys, the
 * spacing and the line breaks. ToJson writes the level's own fields and the container, then hands
 * the elements in list order to Element; the small helpers turn numbers, vectors and strings into
 * JSON values. LevelEditor compares this text with the one it last stored to see whether the level
 * changed, parses it to validate, and writes it to disk. The text must therefore depend on the
 * level alone, and no state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Cascade.Game.Content.Editing;

/// <summary>
/// Writes a level in the level file format, one element a line, numbers in the invariant culture
/// with as few digits as give back the same value; reading the text back gives the same level.
/// </summary>
public static class LevelWriter
{
    public static string ToJson(LevelData level)
    {
        var s = new StringBuilder();
        s.Append("{\n");
        s.Append("  \"name\": ").Append(Text(level.Name)).Append(",\n");
        s.Append("  \"field\": { \"halfWidth\": ").Append(N(level.Field.HalfWidth))
            .Append(", \"top\": ").Append(N(level.Field.Top))
            .Append(", \"bottom\": ").Append(N(level.Field.Bottom)).Append(" },\n");
        var cam = level.CameraSecondPhasePosition;
        s.Append("  \"cameraSecondPhasePosition\": [").Append(N(cam.X)).Append(", ").Append(N(cam.Y)).Append(", ").Append(N(cam.Z)).Append("],\n");
        var c = level.Container;
        s.Append("  \"container\": { \"position\": ").Append(V(c.Position))
            .Append(", \"ballCount\": ").Append(c.BallCount.ToString(CultureInfo.InvariantCulture))
            .Append(", \"droppingRate\": ").Append(N(c.DroppingRate));
        // Both keys are left out at their usual values, so the round trip needs a reader that
        // takes a missing ballScale as 1.
        if (c.SlideMaxX > 0) s.Append(", \"slideMaxX\": ").Append(N(c.SlideMaxX));
        if (c.BallScale != 1f) s.Append(", \"ballScale\": ").Append(N(c.BallScale));
        s.Append(" },\n");
        s.Append("  \"secondPhaseDroppingRate\": ").Append(N(level.SecondPhaseDroppingRate)).Append(",\n");
        s.Append("  \"elements\": [");
        for (int i = 0; i < level.Elements.Count; i++)
        {
            // The separator goes before each element, so no comma follows the last one; an empty
            // list closes on the same line as [].
            s.Append(i == 0 ? "\n" : ",\n").Append("    ").Append(Element(level.Elements[i]));
        }
        s.Append(level.Elements.Count > 0 ? "\n  ]\n" : "]\n");
        s.Append("}\n");
        return s.ToString();
    }

    /// <summary>
    /// An element's Index is not written: its place in the array is its number. A wall's angle is
    /// left out at 0, and a ramp is stored by its two ends without its Position. A new element type
    /// needs a case here, or even LevelEditor.IsChanged throws for a level that holds one.
    /// </summary>
    private static string Element(ElementData e) => e switch
    {
        MultiplierData m => $"{{ \"type\": \"multiplier\", \"position\": {V(m.Position)}, \"width\": {N(m.Width)}, \"multiplier\": {I(m.Multiplier)} }}",
        MovingMultiplierData m => $"{{ \"type\": \"movingMultiplier\", \"position\": {V(m.Position)}, \"width\": {N(m.Width)}, " +
                                  $"\"multiplier\": {I(m.Multiplier)}, \"maxX\": {N(m.MaxX)}, \"moveSpeed\": {N(m.MoveSpeed)} }}",
        DiminisherData d => $"{{ \"type\": \"diminisher\", \"position\": {V(d.Position)}, \"width\": {N(d.Width)}, \"amount\": {I(d.Amount)} }}",
        PickerData p => $"{{ \"type\": \"picker\", \"position\": {V(p.Position)}, \"width\": {N(p.Width)}, \"final\": {(p.IsFinal ? "true" : "false")} }}",
        WallData w => w.Angle == 0
            ? $"{{ \"type\": \"wall\", \"position\": {V(w.Position)}, \"size\": {V(w.Size)} }}"
            : $"{{ \"type\": \"wall\", \"position\": {V(w.Position)}, \"size\": {V(w.Size)}, \"angle\": {N(w.Angle)} }}",
        RampData r => $"{{ \"type\": \"ramp\", \"from\": {V(r.From)}, \"to\": {V(r.To)}, \"thickness\": {N(r.Thickness)} }}",
        PegData p => $"{{ \"type\": \"peg\", \"position\": {V(p.Position)}, \"radius\": {N(p.Radius)} }}",
        FunnelData f => $"{{ \"type\": \"funnel\", \"position\": {V(f.Position)}, \"topWidth\": {N(f.TopWidth)}, " +
                        $"\"bottomWidth\": {N(f.BottomWidth)}, \"height\": {N(f.Height)} }}",
        BorderData b => $"{{ \"type\": \"border\", \"position\": {V(b.Position)}, \"size\": {V(b.Size)} }}",
        _ => throw new ArgumentException($"no file form for the piece {e.GetType().Name}", nameof(e)),
    };

    // "R" keeps the float exactly: reading it back gives the same bits.
    private static string N(float x) => x.ToString("R", CultureInfo.InvariantCulture);
    private static string I(int x) => x.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// Plain interpolation would follow the current culture, where 0.5 may become 0,5 and read as
    /// two array items; through N, (0.5, -2) gives [0.5, -2].
    /// </summary>
    private static string V(Vector2 v) => $"[{N(v.X)}, {N(v.Y)}]";

    private static string Text(string text) => System.Text.Json.JsonSerializer.Serialize(text,
        new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
