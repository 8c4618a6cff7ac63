using Cascade.Framework;

namespace Cascade.Gallery;

/// <summary>
/// The gallery's pages in the order they are shown. Add a screen by adding a page here (its
/// caption key goes in the game's language files, Language/*.json).
/// </summary>
internal static class GalleryPages
{
    /// <summary>Long enough for a person to look; the game itself shows toasts for 1.6 s.</summary>
    private const float LookingTime = 3600f;

    public static List<GalleryPage> All() =>
    [
        new("toast", "gallery_page_toast", () => AlertManager.Instance.Show(Text("gallery_toast_short"), LookingTime)),
        new("toast-long", "gallery_page_toast_long", () => AlertManager.Instance.Show(Text("gallery_toast_long"), LookingTime)),
        new("ok", "gallery_page_ok", () => AlertManager.Instance.AlertOK(Text("gallery_box_ok"),
            () => AlertManager.Instance.Show(Text("gallery_pressed_ok"), 1.6f))),
        new("ok-cancel", "gallery_page_ok_cancel", () => AlertManager.Instance.AlertOkAndCancel(Text("gallery_box_confirm"),
            () => AlertManager.Instance.Show(Text("gallery_pressed_ok"), 1.6f),
            () => AlertManager.Instance.Show(Text("gallery_pressed_cancel"), 1.6f))),
        new("ok-long", "gallery_page_ok_long", () => AlertManager.Instance.AlertOK(Text("gallery_box_long"), null)),
        new("loading", "gallery_page_loading", () => AlertManager.Instance.ShowLoading(LookingTime)),
        new("loading-caption", "gallery_page_loading_caption", () => AlertManager.Instance.ShowLoading(LookingTime, Text("gallery_loading_caption"))),
        TableViewPage.Page(),
        RemotePicturePage.Page(),
        BoardPage.Page(),
        .. CompliancePages.Pages(),
    ];

    private static string Text(string key) => LanguageManager.Instance.GetText(key);
}
