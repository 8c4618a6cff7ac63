namespace Cascade.Engine;

/// <summary>Where the lines of a label sit across its width.</summary>
public enum TextAlign
{
    /// <summary>Against the left edge.</summary>
    Left,
    /// <summary>In the middle.</summary>
    Center,
    /// <summary>Against the right edge.</summary>
    Right,
}

/// <summary>Where the text of a label sits in its height.</summary>
public enum TextVerticalAlign
{
    /// <summary>Against the top edge.</summary>
    Top,
    /// <summary>In the middle.</summary>
    Middle,
    /// <summary>Against the bottom edge.</summary>
    Bottom,
}

/// <summary>
/// Text in its rectangle, wrapped at the rectangle's width. With <see cref="RichText"/> it reads
/// &lt;b&gt;, &lt;color=#RRGGBB&gt; and &lt;size=N&gt; tags. <see cref="FontSize"/> is the line
/// height in canvas units.
/// </summary>
public sealed class TextLabel : UiGraphic
{
    private string _text = "";
    private float _fontSize = 24f;
    private bool _rich = true, _bold, _wrap = true;
    private TextLayout? _layout, _unwrapped;
    private float _layoutWidth = float.NaN;
    private TextAlign _layoutAlign;

    /// <summary>An empty label.</summary>
    public TextLabel()
    {
        Color = new Color(0.2f, 0.2f, 0.2f);
    }

    /// <summary>The text shown.</summary>
    public string Text
    {
        get => _text;
        set { value ??= ""; if (_text != value) { _text = value; _layout = _unwrapped = null; } }
    }

    /// <summary>Line height, canvas units (default 24).</summary>
    public float FontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = value; _layout = _unwrapped = null; } }
    }

    /// <summary>Where the lines sit across the width.</summary>
    public TextAlign Alignment { get; set; } = TextAlign.Left;
    /// <summary>Where the text sits in the height.</summary>
    public TextVerticalAlign VerticalAlignment { get; set; } = TextVerticalAlign.Middle;

    /// <summary>Whether colour and bold tags in the text apply.</summary>
    public bool RichText
    {
        get => _rich;
        set { if (_rich != value) { _rich = value; _layout = _unwrapped = null; } }
    }

    /// <summary>Drawn bold.</summary>
    public bool Bold
    {
        get => _bold;
        set { if (_bold != value) { _bold = value; _layout = _unwrapped = null; } }
    }

    /// <summary>Breaks lines at the rectangle's width (default on).</summary>
    public bool Wrap
    {
        get => _wrap;
        set { if (_wrap != value) { _wrap = value; _layout = null; } }
    }

    /// <summary>Labels let the pointer through unless told otherwise (a button's caption must not hide the button).</summary>
    public override bool BlocksPointer { get; set; }

    /// <summary>Width of the longest line without wrapping, canvas units.</summary>
    public float PreferredWidth =>
        (_unwrapped ??= TextLayout.Build(_text, _fontSize, _bold, _rich, float.PositiveInfinity)).Width;

    /// <summary>Height of the text as wrapped in the current rectangle, canvas units.</summary>
    public float PreferredHeight => LayoutFor(RectWidth(), Alignment).Height;

    /// <summary>
    /// Where the text itself is drawn on the screen (its block of lines, not the whole
    /// rectangle), pixels from the bottom-left, scales applied.
    /// </summary>
    public Rect GetTextScreenRect()
    {
        var space = UiLayout.SpaceOf(Transform);
        var screen = space.ToScreen(space.Rect);
        var layout = LayoutFor(space.Rect.Width, Alignment);
        float w = layout.Width * space.Sx, h = layout.Height * space.Sy;
        float x = Alignment switch
        {
            TextAlign.Center => screen.X + (screen.Width - w) / 2f,
            TextAlign.Right => screen.XMax - w,
            _ => screen.X,
        };
        float top = VerticalAlignment switch
        {
            TextVerticalAlign.Top => screen.YMax,
            TextVerticalAlign.Bottom => screen.Y + h,
            _ => screen.Center.Y + h / 2f,
        };
        return new Rect(x, top - h, w, h);
    }

    /// <summary>Shown dimmed (a text input's placeholder).</summary>
    internal bool Dimmed { get; set; }

    internal TextLayout LayoutFor(float width, TextAlign align)
    {
        float wrap = _wrap ? width : float.PositiveInfinity;
        if (_layout == null || _layoutWidth != wrap && !(float.IsNaN(_layoutWidth) && float.IsNaN(wrap)) || _layoutAlign != align)
        {
            _layout = TextLayout.Build(_text, _fontSize, _bold, _rich, wrap, align);
            _layoutWidth = wrap;
            _layoutAlign = align;
        }
        return _layout;
    }

    private float RectWidth()
    {
        var lr = Owner.GetComponent<LayoutRect>();
        return lr != null ? lr.Size.X : float.PositiveInfinity;
    }

    internal override void CopyFrom(Component source, CloneMap map) => _layout = _unwrapped = null;
}
