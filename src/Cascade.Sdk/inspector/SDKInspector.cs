using System.Globalization;
using System.Numerics;
using Cascade.Engine;

namespace Cascade.Sdk;

/// <summary>
/// A panel over the running game that lists the SDK's trace, newest first: what each ad request
/// came to and why, the host calls, the records and the web requests. F9 shows and hides it; it
/// filters by kind, scrolls, and saves what it holds to a text file in the data folder. It only
/// reads <see cref="SDKTrace"/>.
/// </summary>
/// <example>
/// One call in a game, once an engine runs: <c>SDKInspector.Install();</c> (F9 then opens it), or
/// <c>SDKInspector.Install(open: true);</c> to show it at once.
/// </example>
public sealed class SDKInspector : Component
{
    /// <summary>The inspector's scene object.</summary>
    public const string ObjectName = "SDKInspector";

    /// <summary>Above every framework and SDK screen, the loading indicator included.</summary>
    public const int SortingOrder = 1200;

    /// <summary>Entries a page shows, each on two lines.</summary>
    public const int PageEntries = 12;

    private static readonly Vector2 Reference = ScreenKit.PortraitReference;
    private const float PanelHeight = 1320;
    /// <summary>Room left at the top for a host's banner strip.</summary>
    private const float TopMargin = 150;
    private const float LineHeight = 38;
    private const float TextSize = 26;
    private const float TextWidth = 1020;

    private static readonly (string Caption, SDKTraceKind? Kind)[] Filters =
    {
        ("All", null), ("Ad", SDKTraceKind.Ad), ("Host", SDKTraceKind.Host), ("Analytics", SDKTraceKind.Analytics),
        ("Archive", SDKTraceKind.Archive), ("Board", SDKTraceKind.Board), ("BI", SDKTraceKind.BI), ("Request", SDKTraceKind.Request),
    };

    private SceneObject? _panel;
    private TextLabel? _title;
    private readonly List<(TextLabel Head, TextLabel Detail)> _rows = new();
    private bool _dirty = true;
    private string _note = "";

    /// <summary>The kind shown, or every kind.</summary>
    public SDKTraceKind? Filter { get; private set; }

    /// <summary>How many of the newest entries are scrolled past.</summary>
    public int Offset { get; private set; }

    /// <summary>True while its panel shows.</summary>
    public bool IsOpen => _panel != null && _panel.ActiveSelf;

    /// <summary>The inspector of the running engine, made (hidden, F9 to open) when there is none.</summary>
    public static SDKInspector Install(bool open = false)
    {
        var existing = SceneObject.Find(ObjectName)?.GetComponent<SDKInspector>();
        var inspector = existing ?? new SceneObject(ObjectName).AddComponent<SDKInspector>();
        if (open) inspector.Open();
        return inspector;
    }

    /// <summary>Builds its panel (hidden) and follows new trace entries.</summary>
    protected override void OnCreate()
    {
        SceneObject.KeepAcrossLoads(Owner);
        SDKTrace.Entry += OnEntry;
        Build();
        _panel!.SetActive(false);
    }

    /// <summary>Stops following trace entries.</summary>
    protected override void OnDestroyed() => SDKTrace.Entry -= OnEntry;

    private void OnEntry(SDKTraceEntry entry) => _dirty = true;

    /// <summary>Shows the panel at the newest entries.</summary>
    public void Open()
    {
        _panel!.SetActive(true);
        _dirty = true;
        Refresh();
    }

    /// <summary>Hides the panel.</summary>
    public void Close() => _panel!.SetActive(false);

    /// <summary>Shows the panel when hidden, hides it when shown.</summary>
    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Shows only the entries of <paramref name="kind"/>, or every kind for none.</summary>
    public void ShowKind(SDKTraceKind? kind)
    {
        Filter = kind;
        Offset = 0;
        _dirty = true;
    }

    /// <summary>Scrolls by whole pages: positive goes to older entries.</summary>
    public void Scroll(int pages)
    {
        int count = Shown().Count;
        Offset = Math.Clamp(Offset + pages * PageEntries, 0, Math.Max(0, count - PageEntries));
        _dirty = true;
    }

    /// <summary>Writes the trace, newest first, to "inspector/sdk-trace-….txt" in the data folder; returns the file's path.</summary>
    public string Save()
    {
        var name = "sdk-trace-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt";
        var path = SDKTrace.SaveTo(Path.Combine(App.PersistentDataPath, "inspector", name));
        _note = "saved to " + path;
        _dirty = true;
        return path;
    }

    /// <summary>The entries the panel lists, newest first, under the filter.</summary>
    public IReadOnlyList<SDKTraceEntry> Shown() =>
        SDKTrace.Recent.Reverse().Where(e => Filter == null || e.Kind == Filter).ToArray();

    /// <summary>F9 shows or hides it; a shown panel follows new entries.</summary>
    protected override void OnFrame()
    {
        if (Input.KeyDown(Key.F9)) Toggle();
        if (IsOpen && _dirty) Refresh();
    }

    private void Refresh()
    {
        _dirty = false;
        var shown = Shown();
        string filter = Filters.First(f => f.Kind == Filter).Caption;
        _title!.Text = $"SDK inspector · {shown.Count} entries · {filter}" + (Offset > 0 ? $" · {Offset} newer above" : "") +
                       (_note.Length > 0 ? " · " + _note : "");
        for (int i = 0; i < _rows.Count; i++)
        {
            var (head, detail) = _rows[i];
            if (Offset + i >= shown.Count)
            {
                head.Text = detail.Text = "";
                continue;
            }
            var e = shown[Offset + i];
            head.Text = Fit(string.Create(CultureInfo.InvariantCulture, $"#{e.Number} {e.Time:HH:mm:ss} {e.Kind}  {e.What} → {e.Outcome}"));
            head.Color = KindColor(e.Kind);
            detail.Text = Fit("    " + e.Detail);
        }
    }

    private void Build()
    {
        var kit = new ScreenKit(Reference);
        var canvas = kit.Canvas("InspectorCanvas", SortingOrder, Owner.Transform);
        _panel = kit.Place(canvas, "Panel", new Vector2(0.5f, 1f), new Vector2(0, -TopMargin - PanelHeight / 2), new Vector2(Reference.X, PanelHeight));
        kit.Image(_panel, new Color(0.05f, 0.06f, 0.1f, 0.96f));
        float y = -40;
        _title = kit.Label(kit.Place(_panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(TextWidth, 50)),
            "SDK inspector", 32, Color.White, bold: true, TextAlign.Left);
        y -= 70;
        float pill = (TextWidth - 7 * 10) / Filters.Length;
        for (int i = 0; i < Filters.Length; i++)
        {
            var kind = Filters[i].Kind;
            var at = new Vector2(-TextWidth / 2 + pill / 2 + i * (pill + 10), y);
            kit.PillButton(kit.Place(_panel, "Filter" + Filters[i].Caption, new Vector2(0.5f, 1f), at, new Vector2(pill, 56)),
                Filters[i].Caption, kind is { } k ? Dim(KindColor(k)) : new Color(0.35f, 0.38f, 0.45f), () => ShowKind(kind));
        }
        y -= 60;
        for (int i = 0; i < PageEntries; i++)
        {
            var head = kit.Label(kit.Place(_panel, "Row" + i, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(TextWidth, LineHeight)),
                "", TextSize, Color.White, align: TextAlign.Left);
            y -= LineHeight;
            var detail = kit.Label(kit.Place(_panel, "Detail" + i, new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(TextWidth, LineHeight)),
                "", TextSize - 2, new Color(0.72f, 0.75f, 0.8f), align: TextAlign.Left);
            y -= LineHeight + 6;
            _rows.Add((head, detail));
        }
        var bottom = new Vector2(0.5f, 0f);
        kit.PillButton(kit.Place(_panel, "Newer", bottom, new Vector2(-390, 60), new Vector2(220, 70)), "▲ newer", new Color(0.3f, 0.4f, 0.55f), () => Scroll(-1));
        kit.PillButton(kit.Place(_panel, "Older", bottom, new Vector2(-140, 60), new Vector2(220, 70)), "▼ older", new Color(0.3f, 0.4f, 0.55f), () => Scroll(1));
        kit.PillButton(kit.Place(_panel, "Save", bottom, new Vector2(140, 60), new Vector2(220, 70)), "Save", new Color(0.2f, 0.55f, 0.35f), () => Save());
        kit.PillButton(kit.Place(_panel, "Close", bottom, new Vector2(390, 60), new Vector2(220, 70)), "Close (F9)", new Color(0.6f, 0.25f, 0.25f), Close);
    }

    private static Color KindColor(SDKTraceKind kind) => kind switch
    {
        SDKTraceKind.Ad => new Color(1f, 0.7f, 0.3f),
        SDKTraceKind.Host => new Color(0.45f, 0.85f, 1f),
        SDKTraceKind.Analytics => new Color(0.5f, 0.9f, 0.5f),
        SDKTraceKind.Archive => new Color(0.8f, 0.6f, 1f),
        SDKTraceKind.Board => new Color(1f, 0.9f, 0.4f),
        SDKTraceKind.BI => new Color(1f, 0.55f, 0.75f),
        _ => new Color(0.8f, 0.8f, 0.8f),
    };

    private static Color Dim(Color c) => new(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, 1f);

    /// <summary>Cuts a line to the panel's width: a Han character is about twice a Latin one.</summary>
    private static string Fit(string text)
    {
        float budget = TextWidth / (TextSize * 0.55f);
        float used = 0;
        for (int i = 0; i < text.Length; i++)
        {
            used += text[i] > 0x2E80 ? 1.9f : 1f;
            if (used > budget - 1) return text[..i] + "…";
        }
        return text;
    }
}
