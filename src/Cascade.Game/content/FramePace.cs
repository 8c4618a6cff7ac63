using System.Globalization;

namespace Cascade.Game.Content;

/// <summary>
/// How a headless play cuts game time into frames: a steady frame rate, or "uncapped" (short
/// frames of uneven length, as a window drawing as fast as it can gives). A level's result does
/// not depend on it; plays are run at several paces to show that.
/// </summary>
public sealed class FramePace
{
    private readonly float _delta;
    private readonly Random? _jitter;

    private FramePace(string name, float delta, int? jitterSeed)
    {
        Name = name;
        _delta = delta;
        if (jitterSeed is int s) _jitter = new Random(s);
    }

    /// <summary>"60 fps", "uncapped", …</summary>
    public string Name { get; }

    /// <summary>Frames of 1/<paramref name="fps"/> s.</summary>
    public static FramePace Fps(int fps) => new($"{fps.ToString(CultureInfo.InvariantCulture)} fps", 1f / Math.Max(1, fps), null);

    /// <summary>Frames of 1/500 to 1/250 s, each drawn from <paramref name="seed"/>'s own source.</summary>
    public static FramePace Uncapped(int seed = 1) => new("uncapped", 1f / 375f, seed);

    /// <summary>The paces a level check cycles through.</summary>
    public static FramePace[] Cycle(int seed) => [Fps(60), Fps(30), Fps(144), Uncapped(seed)];

    /// <summary>The length of the next frame, seconds.</summary>
    public float Next() => _jitter == null ? _delta : 1f / (250f + 250f * (float)_jitter.NextDouble());

    /// <summary>Reads "60", "30fps", "uncapped"; null for anything else.</summary>
    public static FramePace? Parse(string text)
    {
        var t = text.Trim().ToLowerInvariant();
        if (t == "uncapped") return Uncapped();
        if (t.EndsWith("fps", StringComparison.Ordinal)) t = t[..^3].Trim();
        return int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int fps) && fps is >= 1 and <= 10000 ? Fps(fps) : null;
    }
}
