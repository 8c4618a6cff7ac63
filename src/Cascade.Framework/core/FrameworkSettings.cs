using System.Globalization;

namespace Cascade.Framework;

/// <summary>
/// Start-up overrides of the framework's server addresses and table key, read once from the
/// environment so a build can be pointed at another server or table key without rebuilding:
/// <c>CASCADE_BASE_URL</c>, <c>CASCADE_DATA_URL</c> (absolute http, https or file addresses; a
/// missing final "/" is added) and <c>CASCADE_CONFIG_KEY</c> (decimal, or hexadecimal with "0x").
/// An absent or unusable value keeps the built-in default.
/// </summary>
internal static class FrameworkSettings
{
    internal const string BaseUrlVariable = "CASCADE_BASE_URL";
    internal const string DataUrlVariable = "CASCADE_DATA_URL";
    internal const string ConfigKeyVariable = "CASCADE_CONFIG_KEY";

    internal static string Address(string variable, string fallback) =>
        ParseAddress(Environment.GetEnvironmentVariable(variable)) ?? fallback;

    internal static int Key(string variable, int fallback) =>
        ParseKey(Environment.GetEnvironmentVariable(variable)) ?? fallback;

    internal static string? ParseAddress(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
            return null;
        value = value.Trim();
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeFile))
            return null;
        return value.EndsWith('/') ? value : value + "/";
    }

    internal static int? ParseKey(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
            return null;
        value = value.Trim();
        if (value.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
            return int.TryParse(value.AsSpan(2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex) ? hex : null;
        return int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var dec) ? dec : null;
    }
}
