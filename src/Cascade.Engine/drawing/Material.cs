namespace Cascade.Engine;

/// <summary>
/// Named colour properties and a texture. The drawing reads "_BaseColor"; a renderer's own
/// material is an instance copied from the shared one, so recolouring one ball leaves the others.
/// </summary>
public sealed class Material
{
    /// <summary>The colour property the drawing uses.</summary>
    public const string BaseColor = "_BaseColor";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    // "_BaseColor" kept beside the table too: the drawing reads it for every ball every frame.
    private Color _base = Color.White;

    /// <summary>A material named <paramref name="name"/> with a white "_Color".</summary>
    public Material(string name)
    {
        Name = name;
        _colors[BaseColor] = Color.White;
    }

    /// <summary>A copy of <paramref name="source"/> (its colours and texture), named as an instance of it (a copy of an instance keeps its name).</summary>
    public Material(Material source)
    {
        Name = source.Name;
        CopyFrom(source);
    }

    private bool _isInstance;

    /// <summary>Becomes a copy of <paramref name="source"/> in place: its colours, texture and instance name.</summary>
    internal void CopyFrom(Material source)
    {
        if (ReferenceEquals(source, this)) return;
        // The instance's name is made once (a reused material keeps it when it already is that).
        if (source._isInstance) Name = source.Name;
        else if (!IsInstanceNameOf(source.Name)) Name = source.Name + InstanceSuffix;
        _isInstance = true;
        _colors.Clear();
        foreach (var (k, v) in source._colors) _colors[k] = v;
        _base = source._base;
        Texture = source.Texture;
    }

    private const string InstanceSuffix = " (Instance)";

    private bool IsInstanceNameOf(string name) =>
        Name.Length == name.Length + InstanceSuffix.Length && Name.StartsWith(name, StringComparison.Ordinal) && Name.EndsWith(InstanceSuffix, StringComparison.Ordinal);

    /// <summary>Its name.</summary>
    public string Name { get; set; }
    /// <summary>Its picture, or none.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Sets a colour property ("_Color" is the one drawn).</summary>
    public void SetColor(string property, Color color)
    {
        _colors[property] = color;
        if (string.Equals(property, BaseColor, StringComparison.Ordinal)) _base = color;
    }

    /// <summary>The "_BaseColor" property, without a look-up.</summary>
    internal Color Base => _base;

    /// <summary>The colour of the property; an unknown property reads as white.</summary>
    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.White;

    /// <summary>Whether a colour property of that name was set.</summary>
    public bool HasProperty(string property) => _colors.ContainsKey(property);

    /// <summary>Shorthand for the "_BaseColor" property.</summary>
    public Color Color
    {
        get => GetColor(BaseColor);
        set => SetColor(BaseColor, value);
    }

    /// <summary>Its name.</summary>
    public override string ToString() => Name;
}
