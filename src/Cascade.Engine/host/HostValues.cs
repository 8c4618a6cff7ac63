/*
 * Turns the untyped values that host code hands back into the type the caller asked for; the typed
 * calls of HostClass and HostObject end here.
 */
namespace Cascade.Engine;

internal static class HostValues
{
    /// <summary>Converts a host result to the caller's type: none stays none, numbers widen or narrow.</summary>
    internal static T? As<T>(object? value, string owner, string member)
    {
        // For a plain value type this is its default: none asked for as int gives 0.
        if (value == null) return default;
        if (value is T t) return t;
        try
        {
            var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
            // A double 3.7 asked for as int gives 4; 300 asked for as byte overflows and becomes a
            // HostException.
            if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
                return (T)Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
        {
            throw new HostException($"{owner}.{member}: {value.GetType().Name} is not a {typeof(T).Name}", ex);
        }
        throw new HostException($"{owner}.{member}: {value.GetType().Name} is not a {typeof(T).Name}");
    }
}
