using System.Numerics;
using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// The five screens of the game scene on one portrait canvas (540 × 960 reference): menu, game,
/// level complete, game over and settings, each a full-screen canvas group under the screen manager.
/// </summary>
public static class GameScreens
{
    public static readonly Vector2 Reference = new(540, 960);

    private static readonly Color Ink = new(0.13f, 0.16f, 0.24f);
    private static readonly Color Accent = new(0.98f, 0.58f, 0.16f);
    private static readonly Color Good = new(0.27f, 0.74f, 0.42f);
    private static readonly Color Calm = new(0.28f, 0.55f, 0.92f);
    private static readonly Color Muted = new(0.62f, 0.66f, 0.72f);
    private static readonly Color Gold = new(1f, 0.82f, 0.2f);
    private static readonly Color Shade = new(0.06f, 0.08f, 0.14f, 0.55f);

    public static UIManager Build(GameManager gameManager, ScreenArt art)
    {
        var canvasObject = new SceneObject("Screens");
        canvasObject.AddComponent<LayoutRect>();
        canvasObject.AddComponent<Canvas>().SortingOrder = 10;
        var scaling = canvasObject.AddComponent<CanvasScaling>();
        scaling.ReferenceResolution = Reference;
        scaling.MatchWidthOrHeight = 0.5f;

        var ui = canvasObject.AddComponent<UIManager>();
        ui.orientation = UIManager.Orientation.Portrait;
        ui.MENU = Screen(canvasObject, "MenuScreen");
        ui.GAME = Screen(canvasObject, "GameScreen");
        ui.LEVELCOMPLETE = Screen(canvasObject, "LevelCompleteScreen");
        ui.GAMEOVER = Screen(canvasObject, "GameOverScreen");
        ui.SETTINGS = Screen(canvasObject, "SettingsScreen");

        BuildMenu(ui, art);
        BuildGame(ui, art, gameManager);
        BuildLevelComplete(ui, art);
        BuildGameOver(ui, art, gameManager);
        BuildSettings(ui, art);
        return ui;
    }

    private static void BuildMenu(UIManager ui, ScreenArt art)
    {
        var menu = ui.MENU!.Owner;
        // The whole screen is the tap-to-play control; the buttons above it take their own taps.
        var tap = Stretch(menu, "TapToPlay");
        tap.AddComponent<ImageView>().Color = Color.Clear;
        tap.AddComponent<Button>().OnClick.Add(ui.SetGame);

        // A soft card behind the title keeps it readable over the level below.
        var card = Place(menu, "TitleCard", new Vector2(0.5f, 1f), new Vector2(0, -218), new Vector2(440, 150));
        var cardImage = card.AddComponent<ImageView>();
        cardImage.Sprite = art.Rounded(440, 150, 40);
        cardImage.Color = new Color(1, 1, 1, 0.78f);
        cardImage.BlocksPointer = false;
        var title = Place(menu, "Title", new Vector2(0.5f, 1f), new Vector2(0, -196), new Vector2(480, 90));
        Label(title, "球球倍增", 64, Ink, bold: true);
        var subtitle = Place(menu, "Subtitle", new Vector2(0.5f, 1f), new Vector2(0, -256), new Vector2(480, 40));
        Label(subtitle, "CASCADE", 26, Calm, bold: true);

        var hint = Place(menu, "TapHint", new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(300, 72));
        var hintImage = hint.AddComponent<ImageView>();
        hintImage.Sprite = art.Rounded(300, 72, 36);
        hintImage.Color = Accent;
        hintImage.BlocksPointer = false; // the tap goes to the screen-wide control beneath
        Label(hint, "点击开始", 34, Color.White, bold: true);

        ui.menuCoinsText = Coins(menu, art);
        SettingsButton(menu, art, ui);
    }

    private static void BuildGame(UIManager ui, ScreenArt art, GameManager gameManager)
    {
        var game = ui.GAME!.Owner;
        // The level's label and bar sit at the bottom: the container pours from the top centre.
        var level = Place(game, "LevelText", new Vector2(0.5f, 0f), new Vector2(0, 62), new Vector2(260, 52));
        ui.levelText = Label(level, "关卡 1", 36, Ink, bold: true);

        var barObject = Place(game, "ProgressBar", new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(240, 18));
        var back = barObject.AddComponent<ImageView>();
        back.Sprite = art.Rounded(240, 18, 9);
        back.Color = new Color(1, 1, 1, 0.6f);
        var fillObject = new SceneObject("Fill", barObject.Transform);
        var fillRect = fillObject.AddComponent<LayoutRect>();
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = new Vector2(0, 1);
        fillRect.Pivot = new Vector2(0, 0.5f);
        fillRect.SizeDelta = Vector2.Zero;
        var fill = fillObject.AddComponent<ImageView>();
        fill.Sprite = art.Rounded(240, 18, 9);
        fill.Color = Good;
        var bar = barObject.AddComponent<Slider>();
        bar.Interactable = false;
        bar.FillRect = fillRect;
        bar.Value = 0;
        ui.progressBar = bar;

        ui.gameCoinsText = Coins(game, art);
        SettingsButton(game, art, ui);

        var restart = Place(game, "Restart", new Vector2(0, 1), new Vector2(120, -50), new Vector2(64, 64));
        IconButton(restart, art, art.Restart(64), Calm, gameManager.Retry);
    }

    private static void BuildLevelComplete(UIManager ui, ScreenArt art)
    {
        var screen = ui.LEVELCOMPLETE!.Owner;
        var shade = Stretch(screen, "Shade");
        shade.AddComponent<ImageView>().Color = Shade;

        var ribbon = Place(screen, "TopRibbon", new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(440, 96));
        var ribbonImage = ribbon.AddComponent<ImageView>();
        ribbonImage.Sprite = art.Rounded(440, 96, 30);
        ribbonImage.Color = Accent;
        Label(ribbon, "关卡完成", 46, Color.White, bold: true);

        var text = Place(screen, "LevelCompleteText", new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(440, 60));
        Label(text, "太棒了!", 40, Color.White, bold: true);

        var stars = Place(screen, "Stars", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(420, 140));
        for (int i = 0; i < 3; i++)
        {
            float lift = i == 1 ? 18 : 0;
            var slot = Place(stars, "StarSlot" + i, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 130, lift), new Vector2(118, 118));
            var empty = slot.AddComponent<ImageView>();
            empty.Sprite = art.Star(118);
            empty.Color = new Color(1, 1, 1, 0.25f);
            var star = Stretch(slot, "Star");
            var full = star.AddComponent<ImageView>();
            full.Sprite = art.Star(118);
            full.Color = Gold;
        }

        var next = Place(screen, "NextButton", new Vector2(0.5f, 0.5f), new Vector2(0, -140), new Vector2(280, 84));
        PillButton(next, art, "下一关", Good, ui.NextLevelButtonCallback, 280, 84);

        ui.levelCompleteCoinsText = Coins(screen, art);

        var animator = screen.AddComponent<UIAnimator>();
        animator.topRibbon = ribbon.GetComponent<LayoutRect>();
        animator.levelCompleteTextContainer = text.GetComponent<LayoutRect>();
        animator.starsContainer = stars.GetComponent<LayoutRect>();
        animator.nextButton = next.GetComponent<LayoutRect>();
    }

    private static void BuildGameOver(UIManager ui, ScreenArt art, GameManager gameManager)
    {
        var screen = ui.GAMEOVER!.Owner;
        var shade = Stretch(screen, "Shade");
        shade.AddComponent<ImageView>().Color = Shade;
        var title = Place(screen, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(440, 80));
        Label(title, "再试一次", 50, Color.White, bold: true);
        var retry = Place(screen, "RetryButton", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(280, 84));
        var button = PillButton(retry, art, "重试", Calm, ui.RetryButtonCallback, 280, 84);
        button.OnClick.Add(gameManager.SetNextLevel);
    }

    private static void BuildSettings(UIManager ui, ScreenArt art)
    {
        var screen = ui.SETTINGS!.Owner;
        var shade = Stretch(screen, "Shade");
        shade.AddComponent<ImageView>().Color = Shade;

        var panel = Place(screen, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(440, 480));
        var panelImage = panel.AddComponent<ImageView>();
        panelImage.Sprite = art.Rounded(440, 480, 36);
        panelImage.Color = new Color(0.97f, 0.97f, 1f);

        var title = Place(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -52), new Vector2(400, 60));
        Label(title, "设置", 42, Ink, bold: true);

        Toggle(panel, art, "Sound", "音效", SettingButtonType.SoundButton, 110);
        Toggle(panel, art, "Music", "音乐", SettingButtonType.MusicButton, 10);
        Toggle(panel, art, "Vibration", "震动", SettingButtonType.ShakeButton, -90);

        var close = Place(panel, "CloseButton", new Vector2(0.5f, 0f), new Vector2(0, 64), new Vector2(220, 72));
        PillButton(close, art, "关闭", Accent, ui.CloseSettings, 220, 72);
    }

    /// <summary>A settings row: the name on the left, the on/off toggle on the right.</summary>
    private static void Toggle(SceneObject panel, ScreenArt art, string key, string caption, SettingButtonType type, float y)
    {
        var row = Place(panel, key + "Row", new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(360, 80));
        var name = Place(row, "Caption", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(180, 60));
        Label(name, caption, 34, Ink, bold: true, align: TextAlign.Left);

        var toggleObject = Place(row, key, new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(130, 64));
        var hit = toggleObject.AddComponent<ImageView>();
        hit.Color = Color.Clear;
        toggleObject.AddComponent<Button>();

        var on = Stretch(toggleObject, "On");
        var onImage = on.AddComponent<ImageView>();
        onImage.Sprite = art.Rounded(130, 64, 32);
        onImage.Color = Good;
        onImage.BlocksPointer = false;
        Label(on, "开", 30, Color.White, bold: true);

        var off = Stretch(toggleObject, "Off");
        var offImage = off.AddComponent<ImageView>();
        offImage.Sprite = art.Rounded(130, 64, 32);
        offImage.Color = Muted;
        offImage.BlocksPointer = false;
        Label(off, "关", 30, Color.White, bold: true);
        off.SetActive(false);

        var toggle = toggleObject.AddComponent<SettingPanelButton>();
        toggle.settingButtonType = type;
        toggle.settingButtonName = key;
        toggle.settingButton_on = on;
        toggle.settingButton_off = off;
    }

    // ---- small builders ----

    private static CanvasGroup Screen(SceneObject canvas, string name)
    {
        var o = Stretch(canvas, name);
        return o.AddComponent<CanvasGroup>();
    }

    private static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.Transform);
        var r = o.AddComponent<LayoutRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        return o;
    }

    private static SceneObject Place(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent.Transform);
        var r = o.AddComponent<LayoutRect>();
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return o;
    }

    private static TextLabel Label(SceneObject on, string text, float size, Color color, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var o = Stretch(on, "Text");
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = align;
        label.BlocksPointer = false;
        return label;
    }

    private static Button PillButton(SceneObject o, ScreenArt art, string text, Color color, Action onClick, int w, int h)
    {
        var image = o.AddComponent<ImageView>();
        image.Sprite = art.Rounded(w, h, h / 2);
        image.Color = color;
        var button = o.AddComponent<Button>();
        button.OnClick.Add(onClick);
        Label(o, text, h * 0.45f, Color.White, bold: true);
        return button;
    }

    /// <summary>A rounded square button with a white icon on it.</summary>
    private static Button IconButton(SceneObject o, ScreenArt art, Sprite icon, Color color, Action onClick)
    {
        var image = o.AddComponent<ImageView>();
        image.Sprite = art.Rounded(64, 64, 20);
        image.Color = color;
        var button = o.AddComponent<Button>();
        button.OnClick.Add(onClick);
        var iconObject = Place(o, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44));
        var iconImage = iconObject.AddComponent<ImageView>();
        iconImage.Sprite = icon;
        iconImage.BlocksPointer = false;
        return button;
    }

    private static void SettingsButton(SceneObject screen, ScreenArt art, UIManager ui)
    {
        var o = Place(screen, "SettingsButton", new Vector2(0, 1), new Vector2(48, -50), new Vector2(64, 64));
        IconButton(o, art, art.Gear(64), Ink, ui.SetSettings);
    }

    /// <summary>The coin balance, top right: a gold coin and the amount.</summary>
    private static TextLabel Coins(SceneObject screen, ScreenArt art)
    {
        var pill = Place(screen, "Coins", new Vector2(1, 1), new Vector2(-100, -50), new Vector2(164, 56));
        var back = pill.AddComponent<ImageView>();
        back.Sprite = art.Rounded(164, 56, 28);
        back.Color = new Color(0.1f, 0.12f, 0.2f, 0.55f);
        back.BlocksPointer = false;
        var coin = Place(pill, "Coin", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(38, 38));
        var coinImage = coin.AddComponent<ImageView>();
        coinImage.Sprite = art.Circle(38);
        coinImage.Color = Gold;
        coinImage.BlocksPointer = false;
        var amount = Place(pill, "Amount", new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(100, 44));
        return Label(amount, "0", 28, Color.White, bold: true);
    }
}
