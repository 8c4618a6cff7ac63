using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Gallery;

/// <summary>
/// Shows the gallery's pages one after another over the game, with a bar at the bottom naming the page:
/// Space, Enter or → for the next page, ← for the one before, or a tap on the bar's arrows.
/// </summary>
internal sealed class Gallery : Component
{
    private static readonly Color Smoke = new(0.08f, 0.09f, 0.12f, 0.8f);
    private List<GalleryPage> _pages = [];
    private int _index = -1;
    private bool _typing;
    private int _first;
    private TextLabel? _title;

    /// <summary>Opens the gallery over whatever the screen shows, starting at <paramref name="firstPage"/>.</summary>
    public static Gallery Open(List<GalleryPage> pages, int firstPage)
    {
        // The game's screens behind the pages show the rating of the host's login answer, as in the game.
        CompliancePages.EnsurePlatform();
        var obj = new SceneObject("Gallery");
        SceneObject.KeepAcrossLoads(obj);
        var gallery = obj.AddComponent<Gallery>();
        gallery._pages = pages;
        gallery._first = Math.Clamp(firstPage, 0, Math.Max(0, pages.Count - 1));
        gallery.BuildBar();
        return gallery;
    }

    /// <summary>The page a --page value names: its id, or its number counted from 1; none when it names none.</summary>
    public static int? Find(List<GalleryPage> pages, string? page)
    {
        if (string.IsNullOrEmpty(page)) return 0;
        int byId = pages.FindIndex(p => p.Id == page);
        if (byId >= 0) return byId;
        return int.TryParse(page, out var n) && n >= 1 && n <= pages.Count ? n - 1 : null;
    }

    public int Index => _index;

    protected override void OnFirstFrame() => Go(_first);

    protected override void OnFrame()
    {
        // Keys typed into a field of the page (a name, a number) are the field's, not the gallery's;
        // the Enter that ends the typing has already left the field when this runs.
        if (_typing)
            return;
        if (Input.KeyDown(Key.Space) || Input.KeyDown(Key.Right) || Input.KeyDown(Key.Enter)) Next();
        else if (Input.KeyDown(Key.Left)) Previous();
    }

    protected override void OnLateFrame() => _typing = SceneObject.FindComponents<TextInput>().Any(i => i.IsFocused);

    public void Next() => Go((_index + 1) % _pages.Count);

    public void Previous() => Go((_index - 1 + _pages.Count) % _pages.Count);

    private void Go(int index)
    {
        if (_pages.Count == 0) return;
        if (_index >= 0) _pages[_index].Hide?.Invoke();
        ClearFrameworkScreens();
        _index = index;
        var page = _pages[index];
        if (_title != null)
            _title.Text = $"{index + 1}/{_pages.Count}  {LanguageManager.Instance.GetText(page.TitleKey)}";
        Log.Info($"gallery: page {index + 1} of {_pages.Count}, {page.Id}");
        page.Show();
    }

    /// <summary>Closes every dialog, toast and the loading indicator the page before left open.</summary>
    private static void ClearFrameworkScreens()
    {
        foreach (var dialog in DialogManager.Instance.Dialogs.Values.ToArray())
            dialog.Close(false);
        AlertManager.Instance.HideLoading();
        if (AlertManager.Instance.AlertCanvas is { } canvas)
            foreach (var child in canvas.Transform.EnumerateChildren())
                if (child.Owner.GetComponent<Alert>() != null)
                    SceneObject.Destroy(child.Owner);
    }

    /// <summary>The bar along the bottom edge: the page's number and name between two arrows.</summary>
    private void BuildBar()
    {
        var reference = FrameworkConfig.ReferenceResolution;
        var kit = new ScreenKit(reference.X > reference.Y ? ScreenKit.LandscapeReference : ScreenKit.PortraitReference);
        var canvas = kit.Canvas("GalleryCanvas", sortingOrder: 5000, parent: Transform);
        var bar = kit.Place(canvas, "Bar", Placement.At(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 16),
            kit.Pick(new Vector2(1040, 104), new Vector2(1200, 96))));
        kit.RoundedImage(bar, Smoke, 48);
        var size = bar.GetComponent<LayoutRect>()!.SizeDelta;
        _title = kit.Label(kit.Place(bar, "Title", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.X - 260, size.Y)), "", 40, Color.White, bold: true);
        var back = kit.Place(bar, "Back", new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(100, size.Y));
        kit.Button(back, Previous);
        kit.Label(back, "‹", 64, Color.White, bold: true);
        var next = kit.Place(bar, "Next", new Vector2(1f, 0.5f), new Vector2(-60, 0), new Vector2(100, size.Y));
        kit.Button(next, Next);
        kit.Label(next, "›", 64, Color.White, bold: true);
    }
}
