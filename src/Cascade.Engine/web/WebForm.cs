namespace Cascade.Engine;

/// <summary>Fields of a web form, sent as "application/x-www-form-urlencoded" in the order added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    /// <summary>The fields in the order added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Adds a text field.</summary>
    public void AddField(string name, string value) => _fields.Add(new(name, value));

    /// <summary>Adds a number field.</summary>
    public void AddField(string name, int value) =>
        _fields.Add(new(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>The encoded body, as it goes out.</summary>
    public byte[] Encode() => new FormUrlEncodedContent(_fields).ReadAsByteArrayAsync().GetAwaiter().GetResult();

    /// <summary>The content type of a form body.</summary>
    public const string ContentType = "application/x-www-form-urlencoded";
}
