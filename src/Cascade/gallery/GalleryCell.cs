using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Gallery;

/// <summary>A table view cell of the gallery: a numbered card; cards of every other row are tinted.</summary>
internal sealed class GalleryCell : TableViewCell
{
    public TextLabel? label;
    public ImageView? card;
    /// <summary>Cells per row of the table, for the row's tint.</summary>
    public int columns = 1;

    public override void SetData(object data, int index)
    {
        if (label != null) label.Text = data as string ?? "";
        if (card != null) card.Color = (index / Math.Max(1, columns)) % 2 == 0 ? new Color(1f, 1f, 1f) : new Color(0.88f, 0.93f, 1f);
    }

    public override void ResetStatus()
    {
        if (label != null) label.Text = "";
    }
}
