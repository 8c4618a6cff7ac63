namespace Cascade.Engine;

/// <summary>Fields of a web form, sent as "application/x-www-form-urlencoded" in the order added.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string value) => _fields.Add(new(name, value));

    public void AddField(string name, int value) =>
        _fields.Add(new(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>The encoded body, as it goes out.</summary>
    public byte[] Encode() => new FormUrlEncodedContent(_fields).ReadAsByteArrayAsync().GetAwaiter().GetResult();

    public const string ContentType = "application/x-www-form-urlencoded";
}
