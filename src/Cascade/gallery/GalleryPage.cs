namespace Cascade.Gallery;

/// <summary>
/// One screen of the gallery. <paramref name="Id"/> names it on the command line (--page),
/// <paramref name="TitleKey"/> is the language key of its caption in the gallery's bar, and
/// <paramref name="Show"/> opens what the page shows. Whatever a page leaves open on the
/// framework's canvases (dialogs, toasts, the loading indicator) is cleared when the next page
/// shows; <paramref name="Hide"/> is for anything else it made.
/// </summary>
internal sealed record GalleryPage(string Id, string TitleKey, Action Show, Action? Hide = null);
