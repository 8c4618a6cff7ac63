using System.Numerics;
using Cascade.Engine;

namespace Cascade.Sdk;

internal static partial class ComplianceTemplates
{
    /// <summary>The age notice: the rating's explanation in a scrolling document and a button to close.</summary>
    internal static ObjectTemplate Age(bool landscape)
    {
        var kit = Kit(landscape);
        var (t, card) = Card<AgePanel>(kit, landscape ? "AgeLSPanel" : "AgePPanel",
            kit.Pick(new Vector2(960, 1300), new Vector2(1400, 860)));
        Title(kit, card, ComplianceTexts.AgeTitle, kit.Pick(860f, 1200f));
        DocumentArea(kit, card, out var content);
        DocumentText(kit, content, kit.Pick(42f, 40f)).RichText = true;
        CaptionButton(kit, card, "CloseBtn", Placement.At(Bottom, Bottom, new Vector2(0, kit.Pick(56f, 50f)), kit.Pick(new Vector2(520, 128), new Vector2(480, 120))),
            Good, ComplianceTexts.AgeClose);
        return t;
    }

    /// <summary>
    /// The age badge for a game screen: a picture-sized element (its placement is the screen's)
    /// that opens the notice when tapped. It carries no canvas; it goes under one.
    /// </summary>
    internal static ObjectTemplate AgeBadge()
    {
        var kit = PortraitKit;
        var t = new ObjectTemplate("AgeWidget");
        var root = t.Root;
        Placement.At(new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(AgeBadgeArt.Width, AgeBadgeArt.Height) * 0.6f)
            .ApplyTo(root.AddComponent<LayoutRect>());
        var image = kit.Image(root, Color.White);
        var button = kit.Button(root, null);
        var widget = root.AddComponent<AgeWidget>();
        widget._ageImage = image;
        widget._ageBtn = button;
        return t;
    }
}
