using System.Numerics;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// The framework's templates, built with the screen kit: the mask behind dialogs, the toast, the
/// message box for a landscape and for a portrait reference resolution, and the loading
/// indicator. Sizes are canvas units of the reference (1920 × 1080 or 1080 × 1920); type is
/// sized to be read on a phone held at arm's length. Texts come from the SDK's text files by
/// key, so each template shows the current language.
/// </summary>
internal static class FrameworkTemplates
{
    private static readonly Color Ink = new(0.16f, 0.18f, 0.25f);
    private static readonly Color Paper = new(1f, 0.99f, 0.97f);
    private static readonly Color Accent = new(0.98f, 0.58f, 0.16f);
    private static readonly Color Good = new(0.25f, 0.72f, 0.40f);
    private static readonly Color Quiet = new(0.55f, 0.60f, 0.68f);
    private static readonly Color Smoke = new(0.08f, 0.09f, 0.12f, 0.94f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    private static readonly ScreenKit Portrait = new(ScreenKit.PortraitReference);
    private static readonly ScreenKit Landscape = new(ScreenKit.LandscapeReference, art: Portrait.Art);

    /// <summary>The full-screen dimming behind a dialog; it swallows the pointer.</summary>
    internal static ObjectTemplate Mask()
    {
        var t = new ObjectTemplate("CW_UIMask");
        Placement.Fill().ApplyTo(t.Root.AddComponent<LayoutRect>());
        Portrait.Image(t.Root, new Color(0f, 0f, 0f, 0.6f));
        t.Root.AddComponent<UIMask>();
        return t;
    }

    /// <summary>
    /// Where the toast and the loading indicator stand: in the upper part of the screen, under
    /// its top row, so that a game's title card and its tap-to-play hint below the middle stay
    /// in view in either orientation.
    /// </summary>
    internal const float ToastHeight = 0.75f;
    internal const float LoadingHeightPortrait = 0.7f;
    internal const float LoadingHeightLandscape = 0.75f;

    /// <summary>A short message in the upper part of the screen, on a dark rounded background sized to it.</summary>
    internal static ObjectTemplate Toast()
    {
        var kit = Portrait;
        var t = new ObjectTemplate("CW_Alert");
        // The root is a point: only the background takes taps, so the toast blocks nothing else.
        Placement.At(new Vector2(0.5f, ToastHeight), Vector2.Zero, Vector2.Zero).ApplyTo(t.Root.AddComponent<LayoutRect>());
        t.Root.AddComponent<Alert>();
        t.Root.AddComponent<CanvasGroup>(); // the toast fades in and out through it
        var bg = kit.Place(t.Root, "AlertBg", Middle, Vector2.Zero, new Vector2(Alert.MinWidth, 120));
        Rounded(bg, Smoke, 36);
        Text(kit.Stretch(bg, "MessgaeText", 44, 44, 26, 26), 44, Color.White);
        return t;
    }

    /// <summary>
    /// The message box: a title ribbon over the top edge, the message, and either one OK button or
    /// Cancel and OK side by side (OK on the right, where the thumb rests).
    /// </summary>
    internal static ObjectTemplate MessageBox(bool landscape)
    {
        var kit = landscape ? Landscape : Portrait;
        var t = new ObjectTemplate(landscape ? "CW_LSAlertOK" : "CW_PAlertOK");
        var root = t.Root;
        var panel = kit.Pick(new Vector2(920, 680), new Vector2(1040, 600));
        Placement.At(Middle, Vector2.Zero, panel).ApplyTo(root.AddComponent<LayoutRect>());
        Rounded(root, Paper, 40);
        root.AddComponent<AlertOK>();
        root.AddComponent<DialogShowHideScaleAnim>();
        root.AddComponent<DialogFix>();

        var ribbonSize = kit.Pick(new Vector2(480, 104), new Vector2(520, 104));
        var ribbon = kit.Place(root, "TitleBg", Placement.At(new Vector2(0.5f, 1f), Middle, Vector2.Zero, ribbonSize));
        kit.RoundedImage(ribbon, Accent, (int)(ribbonSize.Y / 2));
        Localised(Text(kit.Stretch(ribbon, "TitleText", 24, 24, 0, 0), 52, Color.White, bold: true), FrameworkTexts.Tips);

        float side = kit.Pick(70f, 90f);
        Text(kit.Stretch(root, "MessageText", side, side, 100, kit.Pick(230f, 220f)), 46, Ink);

        var single = kit.Pick(new Vector2(500, 132), new Vector2(440, 124));
        var pair = kit.Pick(new Vector2(380, 132), new Vector2(400, 124));
        float lift = kit.Pick(64f, 60f), half = (pair.X + kit.Pick(44f, 50f)) / 2f;
        var bottom = new Vector2(0.5f, 0f);
        CaptionButton(kit, kit.Place(root, "OkBtn", Placement.At(bottom, bottom, new Vector2(0, lift), single)), Good, FrameworkTexts.Ok);
        CaptionButton(kit, kit.Place(root, "OkBtn1", Placement.At(bottom, bottom, new Vector2(half, lift), pair)), Good, FrameworkTexts.Ok);
        CaptionButton(kit, kit.Place(root, "CancelBtn", Placement.At(bottom, bottom, new Vector2(-half, lift), pair)), Quiet, FrameworkTexts.Cancel);
        return t;
    }

    /// <summary>
    /// The loading indicator: the screen dimmed, a turning ring of dots on a dark card in the
    /// upper part of the screen, and a caption on a pill under it (beside it on a landscape
    /// reference, where there is no room under it).
    /// </summary>
    internal static ObjectTemplate Loading()
    {
        var kit = Portrait;
        var reference = FrameworkConfig.ReferenceResolution;
        bool landscape = reference.X > reference.Y;
        var at = new Vector2(0.5f, landscape ? LoadingHeightLandscape : LoadingHeightPortrait);
        var t = new ObjectTemplate("CW_LoadingPanel");
        var root = t.Root;
        Placement.Fill().ApplyTo(root.AddComponent<LayoutRect>());
        kit.Image(root, new Color(0f, 0f, 0f, 0.35f));
        root.AddComponent<AlertLoading>();

        var card = kit.Place(root, "Card", at, Vector2.Zero, new Vector2(240, 240));
        kit.RoundedImage(card, Smoke, 44);
        var ring = kit.Place(card, "Spinner", Middle, Vector2.Zero, new Vector2(150, 150));
        ring.AddComponent<LoadingSpinner>();
        const int dots = 12;
        for (int i = 0; i < dots; i++)
        {
            float a = MathF.PI / 2f - i * MathF.Tau / dots; // clockwise from the top
            var dot = kit.Place(ring, "Dot" + i, Middle, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 58f, new Vector2(22, 22));
            kit.Image(dot, Color.White, kit.Art.Circle(22), blocksPointer: false);
        }

        // The caption has a background of its own, so it reads over whatever lies behind.
        var caption = landscape
            ? kit.Place(root, "LoadingText", Placement.At(at, new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(AlertLoading.CaptionMaxWidth, 96)))
            : kit.Place(root, "LoadingText", at, new Vector2(0, -196), new Vector2(AlertLoading.CaptionMaxWidth, 96));
        Rounded(caption, Smoke, 48);
        Text(caption, 42, Color.White);
        return t;
    }

    /// <summary>
    /// A wrapped, centred label on the element itself, empty until its screen fills it (the
    /// screens look their labels up by the element's path).
    /// </summary>
    private static TextLabel Text(SceneObject on, float size, Color color, bool bold = false)
    {
        var label = on.AddComponent<TextLabel>();
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = TextAlign.Center;
        return label;
    }

    private static TextLabel Localised(TextLabel label, string key)
    {
        label.Owner.AddComponent<LanguageText>()._key = key;
        return label;
    }

    /// <summary>A pill button whose caption, on its first child, shows the text of <paramref name="key"/>; the screen wires its click.</summary>
    private static void CaptionButton(ScreenKit kit, SceneObject on, Color color, string key)
    {
        var size = on.GetComponent<LayoutRect>()!.SizeDelta;
        kit.Image(on, color, kit.Art.Rounded((int)size.X, (int)size.Y, (int)(size.Y / 2)));
        kit.Button(on, null);
        var caption = kit.Label(on, "", 50, Color.White, bold: true);
        Localised(caption, key);
    }

    /// <summary>A rounded picture that follows the element's size as the screen resizes it.</summary>
    private static void Rounded(SceneObject on, Color color, float radius)
    {
        on.AddComponent<ImageView>().Color = color;
        on.AddComponent<RoundedBox>().Radius = radius;
    }
}
