/*
 * Builds the real-name dialog's template, with a note, two input rows and a submit button on one
 * card. RealName sets the measures for the orientation and calls Field once per row; Field makes
 * the caption, the box and the text inside it, and links them to the input. Vertical positions
 * count down from the card's top edge, so they are negative.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

internal static partial class ComplianceTemplates
{
    /// <summary>The longest name the name field takes.</summary>
    internal const int NameLimit = 30;

    /// <summary>The longest identity-card number (the field takes no more).</summary>
    internal const int IdCardLimit = 18;

    /// <summary>The real-name check: why it is asked, the name and the identity-card number, and one button to submit.</summary>
    internal static ObjectTemplate RealName(bool landscape)
    {
        var kit = Kit(landscape);
        var (t, card) = Card<RealNamePanel>(kit, landscape ? "RealNameLSPanel" : "RealNamePPanel",
            kit.Pick(new Vector2(960, 1100), new Vector2(1320, 860)));
        Title(kit, card, ComplianceTexts.RealNameTitle, kit.Pick(860f, 1100f));

        float side = kit.Pick(64f, 110f);
        // Stretched across the card, so the width is an amount added to the card's: in portrait
        // 960 - 2 × 64 = 832.
        var note = kit.Place(card, "MessageText", new Placement(new Vector2(0, 1), new Vector2(1, 1), Top,
            new Vector2(0, -150), new Vector2(-2 * side, kit.Pick(230f, 150f))));
        var noteText = Localised(Text(note, kit.Pick(40f, 38f), Soft, align: TextAlign.Left), ComplianceTexts.RealNameMessage);
        noteText.VerticalAlignment = TextVerticalAlign.Top;

        // Caption left of each field in landscape, above it in portrait.
        float firstRow = kit.Pick(-470f, -370f), rowStep = kit.Pick(210f, 150f);
        // The y passed is the middle of the input box, not its top. In portrait the rows sit at
        // -470 and -470 - 210 = -680.
        Field(kit, card, "NameInput", ComplianceTexts.NameCaption, ComplianceTexts.NameHint, NameLimit, firstRow, side);
        Field(kit, card, "IDCardInput", ComplianceTexts.IdCardCaption, ComplianceTexts.IdCardHint, IdCardLimit, firstRow - rowStep, side);

        CaptionButton(kit, card, "ConfirmBtn", Placement.At(Bottom, Bottom, new Vector2(0, kit.Pick(70f, 60f)), kit.Pick(new Vector2(600, 132), new Vector2(560, 124))),
            Good, ComplianceTexts.RealNameConfirm);
        return t;
    }

    /// <summary>A caption and a one-line input box whose placeholder shows <paramref name="hintKey"/>.</summary>
    private static void Field(ScreenKit kit, SceneObject card, string name, string captionKey, string hintKey, int limit, float y, float side)
    {
        bool beside = kit.IsLandscape;
        float captionWidth = beside ? 260f : 0f;
        // Beside the box the caption has a fixed width and shares its y; above it, it spans the
        // card and is raised by 80, enough to clear half the box (52) with most of its own half
        // height (32).
        var caption = kit.Place(card, name + "Caption", new Placement(new Vector2(0, 1), new Vector2(beside ? 0 : 1, 1), new Vector2(0, 0.5f),
            new Vector2(side, beside ? y : y + 80), new Vector2(beside ? captionWidth : -2 * side, 64)));
        Localised(Text(caption, 42, Ink, bold: true, align: TextAlign.Left), captionKey);

        // Portrait has a caption width of 0, so the box starts at the margin. In landscape it
        // starts at 110 + 260 = 370 and is 1320 - (370 + 110) = 840 wide.
        float left = side + captionWidth;
        var box = kit.Place(card, name, new Placement(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0.5f),
            new Vector2(left, y), new Vector2(-(left + side), 104)));
        box.AddComponent<ImageView>().Color = Sheet;
        box.AddComponent<RoundedBox>().Radius = 20;
        var input = box.AddComponent<TextInput>();
        input.CharacterLimit = limit;
        var shown = kit.Stretch(box, "Text", 28, 28, 0, 0);
        var label = Text(shown, 44, Ink, align: TextAlign.Left);
        // Keeps a long entry on one line, as the box is only 104 high.
        label.Wrap = false;
        input.Label = label;
        // This must sit on the child, not on the box: PlaceholderText looks for the TextInput on
        // its parent.
        shown.AddComponent<PlaceholderText>()._key = hintKey;
    }
}
