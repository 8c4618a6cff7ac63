using System.Globalization;
using System.Text.Json.Nodes;

namespace Cascade;

/// <summary>
/// How the simulated host paces its interstitials, as a real host does: none within
/// <see cref="Interval"/> seconds of the last one shown. The SDK's Android path sends every
/// interstitial to the host (start-up and end of level alike), so the host is where a player is
/// spared a full-window ad after every short level. The interval is the login answer's
/// <c>ad_interval.interval</c>; 0 shows every one.
/// </summary>
internal sealed class InterstitialPacing
{
    /// <summary>Seconds between two interstitials when the login answer names none.</summary>
    public const float DefaultSeconds = 30f;

    private float _lastShown = float.NaN;

    /// <summary>Seconds that must pass after an interstitial before the next is shown.</summary>
    public float Interval { get; private set; } = DefaultSeconds;

    /// <summary>Takes the interval from a login answer (a server reply, or the login data alone); an answer without one keeps the default.</summary>
    public void ReadFrom(string? loginAnswer)
    {
        Interval = DefaultSeconds;
        try
        {
            var root = string.IsNullOrEmpty(loginAnswer) ? null : JsonNode.Parse(loginAnswer) as JsonObject;
            var config = (root?["data"] as JsonObject ?? root)?["gameConfig"] as JsonObject;
            if (config?["ad_interval"]?["interval"] is JsonValue value && double.TryParse(value.ToJsonString().Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0)
                Interval = (float)seconds;
        }
        catch (System.Text.Json.JsonException)
        {
            // A broken answer has been reported where it was read; the default stands.
        }
    }

    /// <summary>Seconds from the last interstitial shown to <paramref name="now"/>; none before the first.</summary>
    public float? SinceLast(float now) => float.IsNaN(_lastShown) ? null : now - _lastShown;

    /// <summary>True when an interstitial may show at <paramref name="now"/> (seconds), which then counts as the last one shown.</summary>
    public bool Allow(float now)
    {
        if (!float.IsNaN(_lastShown) && now - _lastShown < Interval)
            return false;
        _lastShown = now;
        return true;
    }
}
