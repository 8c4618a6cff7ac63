using System.Numerics;

namespace Cascade.Engine;

/// <summary>Text standing in the world at its object's position (gate captions "x2", scores).</summary>
public sealed class WorldLabel : Component, IWorldDrawable
{
    private TextLayout? _layout;
    private string _text = "";
    // A number shown by SetNumber: its text is made only when something reads it.
    private bool _textPending;
    // Shows _prefix and _number (made by SetNumber, until another text is set).
    private bool _showsNumber;
    private int _number;
    private string _prefix = "";
    private float _fontSize = 0.5f;
    private bool _bold;

    /// <summary>The text shown.</summary>
    public string Text
    {
        get
        {
            if (_textPending)
            {
                _text = _prefix + _number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                _textPending = false;
            }
            return _text;
        }
        set { if (Text != (value ?? "")) { _text = value ?? ""; _layout = null; _showsNumber = false; } }
    }

    /// <summary>
    /// Shows <paramref name="prefix"/> followed by <paramref name="number"/> in decimal. The text is
    /// made only when it is read; drawing lays the characters out straight from the number, so a
    /// counter that changes at every catch makes no garbage.
    /// </summary>
    public void SetNumber(int number, string prefix = "")
    {
        if (_showsNumber && number == _number && prefix == _prefix) return;
        _number = number;
        _prefix = prefix ?? "";
        _textPending = true;
        _showsNumber = true;
        _layout = null;
    }

    /// <summary>Line height in world units (default 0.5), times the object's scale.</summary>
    public float FontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = value; _layout = null; } }
    }

    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Draw order among world drawables; higher on top.</summary>
    public int SortingOrder { get; set; }
    /// <summary>Drawn bold.</summary>
    public bool Bold
    {
        get => _bold;
        set { if (_bold != value) { _bold = value; _layout = null; } }
    }
    /// <summary>Where the position sits on the text: left end, middle (default) or right end.</summary>
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    /// <summary>Reads &lt;b&gt;, &lt;color=#RRGGBB&gt; and &lt;size=N&gt; tags.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Width of the text in world units at scale 1.</summary>
    public float PreferredWidth => Layout.Width;

    /// <summary>The text's block in world units, where it is drawn now (its object's scale applied).</summary>
    public Rect GetWorldRect()
    {
        var layout = Layout;
        var pos = Transform.Position;
        float scale = MathF.Abs(Transform.LossyScale.Y);
        float w = layout.Width * scale, h = layout.Height * scale;
        float x = Alignment switch
        {
            TextAlign.Left => pos.X,
            TextAlign.Right => pos.X - w,
            _ => pos.X - w / 2f,
        };
        return new Rect(x, pos.Y - h / 2f, w, h);
    }

    internal TextLayout Layout => _layout ??= BuildLayout();

    // A layout for each length of number text, written in place by the next number of as many
    // characters, so a counter's draw makes neither its text nor a new layout. Layouts handed out
    // before (this frame's draw list) hold the new digits from then on.
    private TextLayout?[]? _numberLayouts;
    private const int MaxNumberText = 32 + 11;
    // Lengths made with the first number beyond its own: a counter that climbs three orders of
    // magnitude (a picker from 0 to thousands) or counts down to one digit never lays out anew.
    private const int LengthsAhead = 3;

    private TextLayout BuildLayout()
    {
        if (_showsNumber && _prefix.Length <= 32)
        {
            Span<char> chars = stackalloc char[MaxNumberText];
            _prefix.AsSpan().CopyTo(chars);
            _number.TryFormat(chars[_prefix.Length..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
            int length = _prefix.Length + digits;
            if (_numberLayouts == null)
            {
                _numberLayouts = new TextLayout?[MaxNumberText + 1];
                for (int n = 1; n <= Math.Min(length + LengthsAhead, MaxNumberText); n++) _numberLayouts[n] = TextLayout.ForLine(n);
            }
            if (TextLayout.BuildLine(chars[..length], _fontSize, _bold, RichText, _numberLayouts[length]) is { } line)
            {
                if (line != TextLayout.Empty) _numberLayouts[length] = line;
                return line;
            }
        }
        return TextLayout.Build(Text, _fontSize, _bold, RichText, float.PositiveInfinity);
    }

    internal bool IsDrawable => IsActiveAndEnabled && (_textPending || _text.Length > 0);
    bool IWorldDrawable.IsDrawable => IsDrawable;
    void IWorldDrawable.Emit(DrawList list) => Emit(list);

    internal void Emit(DrawList list)
    {
        var layout = Layout;
        if (layout.Glyphs.Length == 0) return;
        var pos = Transform.Position;
        float scale = MathF.Abs(Transform.LossyScale.Y);
        if (scale <= 0) return;
        // The origin is the top-left of the text block; the position is the middle of its height.
        float x = Alignment switch
        {
            TextAlign.Left => 0,
            TextAlign.Right => -layout.Width,
            _ => -layout.Width / 2f,
        };
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = layout,
            Center = new Vector2(pos.X + x * scale, pos.Y + layout.Height / 2f * scale),
            Scale = scale,
            Color = Color,
        });
    }

    private DrawWorld? _world;
    // Where the world keeps this drawable; the world's to set.
    [KeptOnReuse] internal int DrawSlot = -1;

    internal override void Attached()
    {
        _world = DrawWorld.For(this);
        _world?.Register(this);
    }

    internal override void Detached() => _world?.Unregister(this);
    internal override void CopyFrom(Component source, CloneMap map)
    {
        // A copy lays out its own text: never into its source's layouts.
        _layout = null;
        _numberLayouts = null;
    }
}
