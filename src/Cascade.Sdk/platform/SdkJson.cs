using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Cascade.Sdk;

/// <summary>
/// Reads and writes the SDK's records (public fields named as the JSON members). Reading never
/// throws and never fails on a member: text from the server or the host is taken as far as it
/// makes sense. A missing, null or mistyped member keeps the record's default; a number sent as
/// text (or text holding a number) is still read; a text field takes a number or a flag as its
/// written form. Only a text that is not a JSON object at all reads as none.
/// </summary>
public static class SdkJson
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonSerializerOptions WriteIndentedOptions = new(WriteOptions) { WriteIndented = true };

    /// <summary>The record in <paramref name="json"/>; none when the text is empty, not JSON, or not a JSON object.</summary>
    public static T? Read<T>(string? json) where T : class => Read(json, typeof(T)) as T;

    /// <summary>As <see cref="Read{T}"/>, for a record type known at run time.</summary>
    public static object? Read(string? json, Type type)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, MaxDepth = 64 });
            return doc.RootElement.ValueKind == JsonValueKind.Object ? Convert(doc.RootElement, type) : null;
        }
        catch (JsonException)
        {
            return null;
        }
        catch (ArgumentException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // The reader's own word for text it cannot decode (half a character); it is bad input like any other.
            return null;
        }
    }

    /// <summary>The record as JSON: public fields in declaration order, non-ASCII text as it is.</summary>
    public static string Write(object? record, bool indented = false) =>
        JsonSerializer.Serialize(record, record?.GetType() ?? typeof(object), indented ? WriteIndentedOptions : WriteOptions);

    // ---- conversion of one value; none (or the type's default) when it does not fit ----

    private static object? Convert(JsonElement e, Type type)
    {
        var under = Nullable.GetUnderlyingType(type);
        if (under != null)
            return e.ValueKind == JsonValueKind.Null ? null : Convert(e, under);
        if (type == typeof(string))
            return Text(e);
        if (type == typeof(int))
            return Integer(e, int.MinValue, int.MaxValue) is { } i ? (int)i : null;
        if (type == typeof(long))
            return Integer(e, long.MinValue, long.MaxValue);
        if (type == typeof(float))
            return Number(e) is { } f && float.IsFinite((float)f) ? (float)f : null;
        if (type == typeof(double))
            return Number(e);
        if (type == typeof(bool))
            return Flag(e);
        if (type.IsEnum)
            return Integer(e, int.MinValue, int.MaxValue) is { } n ? Enum.ToObject(type, (int)n) : null;
        if (type.IsArray)
            return e.ValueKind == JsonValueKind.Array ? Array(e, type.GetElementType()!) : null;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return e.ValueKind == JsonValueKind.Array ? List(e, type) : null;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return e.ValueKind == JsonValueKind.Object && type.GetGenericArguments()[0] == typeof(string) ? Map(e, type) : null;
        if (type.IsClass && e.ValueKind == JsonValueKind.Object && type.GetConstructor(Type.EmptyTypes) != null)
            return Record(e, type);
        return null;
    }

    private static object Record(JsonElement e, Type type)
    {
        var record = Activator.CreateInstance(type)!;
        var fields = Fields.GetOrAdd(type, t => t.GetFields(BindingFlags.Public | BindingFlags.Instance));
        foreach (var member in e.EnumerateObject())
        {
            if (Name(member) is not { } name)
                continue;
            var field = System.Array.Find(fields, f => f.Name == name);
            if (field == null || field.IsInitOnly)
                continue;
            var value = Convert(member.Value, field.FieldType);
            // A value that does not fit leaves the field's default; a null does the same for values.
            if (value != null || (!field.FieldType.IsValueType && member.Value.ValueKind == JsonValueKind.Null))
                field.SetValue(record, value);
        }
        return record;
    }

    /// <summary>A member's name; none when it holds half a character (a lone surrogate escape).</summary>
    private static string? Name(JsonProperty member)
    {
        try
        {
            return member.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>A text value; none when it holds half a character (a lone surrogate escape).</summary>
    private static string? String(JsonElement e)
    {
        try
        {
            return e.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => String(e),
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => null,
    };

    private static long? Integer(JsonElement e, long min, long max)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l))
            return l >= min && l <= max ? l : null;
        var d = Number(e);
        if (d is not { } v || Math.Floor(v) != v || v < min || v > max)
            return null;
        return (long)v;
    }

    private static double? Number(JsonElement e)
    {
        double d;
        if (e.ValueKind == JsonValueKind.Number)
            d = e.GetDouble();
        else if (e.ValueKind != JsonValueKind.String
                 || !double.TryParse(String(e), NumberStyles.Float, CultureInfo.InvariantCulture, out d))
            return null;
        return double.IsFinite(d) ? d : null;
    }

    private static bool? Flag(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number: return e.TryGetInt64(out var n) ? n != 0 : null;
            case JsonValueKind.String:
                var s = String(e)?.Trim();
                if (bool.TryParse(s, out var b)) return b;
                return s switch { "1" => true, "0" => false, _ => null };
            default: return null;
        }
    }

    private static Array Array(JsonElement e, Type elementType)
    {
        var items = new ArrayList();
        foreach (var item in e.EnumerateArray())
            items.Add(Element(item, elementType));
        var array = System.Array.CreateInstance(elementType, items.Count);
        for (var i = 0; i < items.Count; i++)
            array.SetValue(items[i], i);
        return array;
    }

    private static object List(JsonElement e, Type listType)
    {
        var elementType = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in e.EnumerateArray())
            list.Add(Element(item, elementType));
        return list;
    }

    /// <summary>An element keeps its place even when it does not fit (positions carry meaning).</summary>
    private static object? Element(JsonElement e, Type type) =>
        Convert(e, type) ?? (type.IsValueType ? Activator.CreateInstance(type) : null);

    private static object Map(JsonElement e, Type mapType)
    {
        var valueType = mapType.GetGenericArguments()[1];
        var map = (IDictionary)Activator.CreateInstance(mapType)!;
        foreach (var member in e.EnumerateObject())
        {
            if (Name(member) is not { } name)
                continue;
            // A nested value of a text map keeps its JSON text rather than vanishing.
            var value = valueType == typeof(string) && member.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array
                ? member.Value.GetRawText()
                : Element(member.Value, valueType);
            map[name] = value;
        }
        return map;
    }
}
