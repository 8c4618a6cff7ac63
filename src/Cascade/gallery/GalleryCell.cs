using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Gallery;

/// <summary>A table view cell of the gallery: a numbered card; cards of even rows are tinted.</summary>
internal sealed class GalleryCell : TableViewCell
{
    public TextLabel? label;
    public ImageView? card;

    public override void SetData(object data, int index)
    {
        if (label != null) label.Text = data as string ?? "";
        if (card != null) card.Color = (index / 2) % 2 == 0 ? new Color(1f, 1f, 1f) : new Color(0.88f, 0.93f, 1f);
    }

    public override void ResetStatus()
    {
        if (label != null) label.Text = "";
    }
}
