/*
 * Builds the templates of the consent dialog, the confirmation after a refusal and the two
 * document viewers, each in portrait and landscape. ComplianceResources calls these methods when
 * one of their paths is loaded; each takes the kit of its orientation, has Card make the root with
 * its dialog component, and adds named children. The dialogs look those children up by name, so a
 * name changed here must change there too. In each kit.Pick the portrait value comes first and the
 * landscape value second.
 */
using System.Numerics;
using Cascade.Engine;

namespace Cascade.Sdk;

internal static partial class ComplianceTemplates
{
    /// <summary>The consent screen: what the game asks and why, links to the two documents, refuse and agree.</summary>
    internal static ObjectTemplate Privacy(bool landscape)
    {
        var kit = Kit(landscape);
        var (t, card) = Card<PrivacyPanel>(kit, landscape ? "PrivacyLSPanel" : "PrivacyPPanel",
            kit.Pick(new Vector2(960, 920), new Vector2(1320, 780)));
        Title(kit, card, ComplianceTexts.PrivacyTitle, kit.Pick(860f, 1100f));

        float side = kit.Pick(64f, 96f);
        // Height of the links above the card's bottom edge; the message's bottom inset is derived
        // from it, so both move together. It has to clear the buttons: in portrait they end at 70
        // + 132 = 202, below 280.
        float linksAt = kit.Pick(280f, 230f);
        var body = kit.Stretch(card, "MessageText", side, side, kit.Pick(190f, 180f), linksAt + 70);
        var text = Localised(Text(body, kit.Pick(46f, 44f), Ink, align: TextAlign.Left), ComplianceTexts.PrivacyMessage);
        text.VerticalAlignment = TextVerticalAlign.Top;

        // The two documents, as links side by side above the buttons.
        var linkSize = kit.Pick(new Vector2(400, 96), new Vector2(440, 96));
        // Distance of each link's centre from the card's middle: half a link plus half the gap. In
        // portrait 400 / 2 + 12 = 212, which leaves 24 units between the links; in landscape 440 /
        // 2 + 40 = 260 leaves 80.
        float linkHalf = linkSize.X / 2f + kit.Pick(12f, 40f);
        foreach (var (name, key, x) in new[] { ("PrivacyBtn", ComplianceTexts.PrivacyLink, -linkHalf), ("TermsBtn", ComplianceTexts.TermsLink, linkHalf) })
        {
            var link = kit.Place(card, name, Placement.At(Bottom, Bottom, new Vector2(x, linksAt), linkSize));
            kit.Button(link, null);
            // The label starts empty because its text comes through the key, which follows the
            // current language.
            Localised(kit.Label(link, "", 46, Link, bold: true), key);
        }

        ButtonPair(kit, card, ComplianceTexts.Disagree, ComplianceTexts.Agree,
            kit.Pick(new Vector2(380, 132), new Vector2(420, 124)), kit.Pick(48f, 80f), kit.Pick(70f, 64f));
        return t;
    }

    /// <summary>The last chance: without consent the game cannot be played; agree and go on, or leave.</summary>
    internal static ObjectTemplate PrivacyConfirm(bool landscape)
    {
        var kit = Kit(landscape);
        // Both orientations carry the same dialog component; only the object name and the measures
        // differ.
        var (t, card) = Card<PrivacyConfirmPPanel>(kit, landscape ? "PrivacyConfirmLSPanel" : "PrivacyConfirmPPanel",
            kit.Pick(new Vector2(920, 760), new Vector2(1120, 640)));
        Title(kit, card, ComplianceTexts.ConfirmTitle, kit.Pick(820f, 1000f));
        float side = kit.Pick(70f, 96f);
        var body = kit.Stretch(card, "MessageText", side, side, 160, kit.Pick(240f, 220f));
        Localised(Text(body, 46, Ink), ComplianceTexts.ConfirmMessage);
        // The cancel key goes first: ButtonPair puts it on "CancelBtn" and the second on "OKBtn",
        // and PrivacyConfirmPPanel quits the game on the former and stores the consent on the
        // latter.
        ButtonPair(kit, card, ComplianceTexts.ConfirmQuit, ComplianceTexts.ConfirmAgree,
            kit.Pick(new Vector2(380, 132), new Vector2(420, 124)), kit.Pick(48f, 80f), kit.Pick(64f, 60f));
        return t;
    }

    /// <summary>The privacy policy: its text in a scrolling document, and one button back.</summary>
    internal static ObjectTemplate PrivacyDetail(bool landscape)
    {
        var kit = Kit(landscape);
        var (t, card) = Card<PrivacyDetailPPanel>(kit, landscape ? "PrivacyDetailLSPanel" : "PrivacyDetailPPanel", DocumentCard(kit));
        Title(kit, card, ComplianceTexts.PrivacyDocument, kit.Pick(860f, 1300f));
        DocumentArea(kit, card, out var content);
        // No text is set here: PrivacyDetailPPanel shows its loading text in Init if the label is
        // empty, then the fetched policy.
        DocumentText(kit, content, kit.Pick(40f, 38f));
        BackButton(kit, card);
        return t;
    }

    /// <summary>The user agreement: its three pictures one under the other in a scrolling document, and one button back.</summary>
    internal static ObjectTemplate TermsDetail(bool landscape)
    {
        var kit = Kit(landscape);
        var (t, card) = Card<TermsDetailPanel>(kit, landscape ? "TermsDetailLSPanel" : "TermsDetailPPanel", DocumentCard(kit));
        Title(kit, card, ComplianceTexts.TermsDocument, kit.Pick(860f, 1300f));
        DocumentArea(kit, card, out var content);
        for (int n = 1; n <= TermsDetailPanel.PageCount; n++)
        {
            // Empty and out of the way until its picture arrives.
            var page = kit.Place(content, "Page" + n, Placement.At(Top, Top, Vector2.Zero, Vector2.Zero));
            // The picture lets pointer input through, so it does not take it from the scrolling
            // area it lies in.
            page.AddComponent<TextureView>().BlocksPointer = false;
        }
        BackButton(kit, card);
        return t;
    }

    /// <summary>
    /// One card size for both viewers. In portrait 980 × 1600 leaves 50 units at each side of the
    /// 1080 × 1920 reference and 160 above and below.
    /// </summary>
    private static Vector2 DocumentCard(ScreenKit kit) => kit.Pick(new Vector2(980, 1600), new Vector2(1500, 860));

    /// <summary>
    /// Insets the scrolling area within the card and hands back only the content object, since
    /// callers add nothing to the scroll object itself. The bottom inset keeps it above the single
    /// button: in portrait that ends at 56 + 128 = 184, under 220. The age notice uses this too,
    /// with a button of the same measures.
    /// </summary>
    private static void DocumentArea(ScreenKit kit, SceneObject card, out SceneObject content)
    {
        float side = kit.Pick(48f, 64f);
        (_, content) = Document(kit, card, side, side, 140, kit.Pick(220f, 200f));
    }

    /// <summary>
    /// The button is named "OKBtn" because PrivacyDetailPPanel looks it up by that name to close
    /// itself.
    /// </summary>
    private static void BackButton(ScreenKit kit, SceneObject card) =>
        CaptionButton(kit, card, "OKBtn", Placement.At(Bottom, Bottom, new Vector2(0, kit.Pick(56f, 50f)), kit.Pick(new Vector2(520, 128), new Vector2(480, 120))),
            Good, ComplianceTexts.DocumentBack);
}
