using System.Numerics;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// The framework's templates: the mask behind dialogs, the toast, the message box for landscape
/// and for portrait reference resolutions, and the loading indicator. Sizes are canvas units of
/// the reference resolution (1920 × 1080 or 1080 × 1920); type is sized to be read on a phone
/// held at arm's length.
/// </summary>
internal static class FrameworkTemplates
{
    private static readonly Color Ink = new(0.16f, 0.18f, 0.25f);
    private static readonly Color Paper = new(1f, 0.99f, 0.97f);
    private static readonly Color Accent = new(0.98f, 0.58f, 0.16f);
    private static readonly Color Good = new(0.25f, 0.72f, 0.40f);
    private static readonly Color Quiet = new(0.55f, 0.60f, 0.68f);
    private static readonly Color Smoke = new(0.08f, 0.09f, 0.12f, 0.86f);

    /// <summary>The full-screen dimming behind a dialog; it swallows the pointer.</summary>
    internal static ObjectTemplate Mask()
    {
        var t = new ObjectTemplate("CW_UIMask");
        var root = t.Root;
        Stretch(root);
        root.AddComponent<ImageView>().Color = new Color(0f, 0f, 0f, 0.6f);
        root.AddComponent<UIMask>();
        return t;
    }

    /// <summary>A short message low on the screen, on a dark rounded background sized to it.</summary>
    internal static ObjectTemplate Toast()
    {
        var t = new ObjectTemplate("CW_Alert");
        var root = t.Root;
        var r = root.AddComponent<LayoutRect>();
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.3f);
        r.SizeDelta = Vector2.Zero;
        root.AddComponent<Alert>();
        var bg = TemplateParts.Place(root, "AlertBg", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Alert.MinWidth, 112));
        TemplateParts.Fill(bg, Smoke, 36);
        TemplateParts.Label(TemplateParts.Stretch(bg, "MessgaeText", 44, 44, 26, 26), "", 40, Color.White);
        return t;
    }

    /// <summary>The measures of one orientation's message box.</summary>
    private readonly record struct BoxLayout(Vector2 Panel, Vector2 Ribbon, float Side, float Top, float Bottom,
        Vector2 Single, Vector2 Pair, float PairGap, float ButtonLift);

    private static readonly BoxLayout Landscape = new(new(1040, 600), new(520, 104), 90, 100, 220,
        new(440, 124), new(400, 124), 50, 60);

    private static readonly BoxLayout Portrait = new(new(920, 680), new(480, 104), 70, 100, 230,
        new(500, 132), new(380, 132), 44, 64);

    /// <summary>The message box: a title ribbon over the top edge, the message, and OK or Cancel and OK (OK on the right).</summary>
    internal static ObjectTemplate MessageBox(bool landscape)
    {
        var m = landscape ? Landscape : Portrait;
        var t = new ObjectTemplate(landscape ? "CW_LSAlertOK" : "CW_PAlertOK");
        var root = t.Root;
        var r = root.AddComponent<LayoutRect>();
        r.SizeDelta = m.Panel;
        TemplateParts.Fill(root, Paper, 40);
        root.AddComponent<AlertOK>();
        root.AddComponent<DialogShowHideScaleAnim>();
        root.AddComponent<DialogFix>();

        var ribbon = TemplateParts.Place(root, "TitleBg", new Vector2(0.5f, 1f), new Vector2(0, m.Ribbon.Y / 2f), m.Ribbon);
        TemplateParts.Fill(ribbon, Accent, m.Ribbon.Y / 2f);
        TemplateParts.Label(TemplateParts.Stretch(ribbon, "TitleText", 24, 24), "", 52, Color.White, bold: true, key: FrameworkTexts.Tips);

        TemplateParts.Label(TemplateParts.Stretch(root, "MessageText", m.Side, m.Side, m.Top, m.Bottom), "", 46, Ink);

        var bottom = new Vector2(0.5f, 0f);
        float half = (m.Pair.X + m.PairGap) / 2f;
        TemplateParts.PillButton(root, "OkBtn", bottom, new Vector2(0, m.ButtonLift), m.Single, Good, FrameworkTexts.Ok, 50);
        TemplateParts.PillButton(root, "OkBtn1", bottom, new Vector2(half, m.ButtonLift), m.Pair, Good, FrameworkTexts.Ok, 50);
        TemplateParts.PillButton(root, "CancelBtn", bottom, new Vector2(-half, m.ButtonLift), m.Pair, Quiet, FrameworkTexts.Cancel, 50);
        return t;
    }

    /// <summary>The loading indicator: the screen dimmed, a turning ring of dots on a dark card, a caption under it.</summary>
    internal static ObjectTemplate Loading()
    {
        var t = new ObjectTemplate("CW_LoadingPanel");
        var root = t.Root;
        Stretch(root);
        root.AddComponent<ImageView>().Color = new Color(0f, 0f, 0f, 0.35f);
        root.AddComponent<AlertLoading>();

        var card = TemplateParts.Place(root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 240));
        TemplateParts.Fill(card, Smoke, 44);
        var ring = TemplateParts.Place(card, "Spinner", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        ring.AddComponent<LoadingSpinner>();
        const int dots = 12;
        for (int i = 0; i < dots; i++)
        {
            float a = MathF.PI / 2f - i * MathF.Tau / dots; // clockwise from the top
            var dot = TemplateParts.Place(ring, "Dot" + i, new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(a), MathF.Sin(a)) * 58f, new Vector2(22, 22));
            TemplateParts.Fill(dot, Color.White, 11);
        }

        var caption = TemplateParts.Place(root, "LoadingText", new Vector2(0.5f, 0.5f), new Vector2(0, -190), new Vector2(900, 110));
        TemplateParts.Label(caption, "", 42, Color.White);
        return t;
    }

    private static void Stretch(SceneObject root)
    {
        var r = root.AddComponent<LayoutRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
    }
}
