using System.Numerics;
using Cascade.Engine;
using Cascade.Game.Content;

namespace Cascade.Game;

/// <summary>
/// The five screens of the game scene on one portrait canvas (540 × 960 reference): menu, game,
/// level complete, game over and settings, each a full-screen canvas group under the screen manager.
/// </summary>
public static class GameScreens
{
    /// <summary>
    /// The offsets and sizes in the builders are written for this reference, with y growing
    /// upwards, so a change here alters how the whole layout fits the screen.
    /// </summary>
    public static readonly Vector2 Reference = new(540, 960);

    private static readonly Color Ink = new(0.13f, 0.16f, 0.24f);
    private static readonly Color Accent = new(0.98f, 0.58f, 0.16f);
    private static readonly Color Good = new(0.27f, 0.74f, 0.42f);
    private static readonly Color Calm = new(0.28f, 0.55f, 0.92f);
    private static readonly Color Muted = new(0.62f, 0.66f, 0.72f);
    private static readonly Color Gold = new(1f, 0.82f, 0.2f);
    private static readonly Color Shade = new(0.06f, 0.08f, 0.14f, 0.72f);
    private static readonly Color CompleteShade = new(0.06f, 0.08f, 0.14f, 0.9f);
    private static readonly Color HeadlineCard = new(0.1f, 0.12f, 0.2f, 1f);

    /// <summary>The kit the screens are built with: the portrait reference, following width and height alike.</summary>
    public static ScreenKit NewKit() => new(Reference, matchWidthOrHeight: 0.5f);

    public static UIManager Build(GameManager gameManager, ScreenKit kit)
    {
        GameLanguage.EnsureRegistered();
        var canvasObject = kit.Canvas("Screens", sortingOrder: 10);
        var ui = canvasObject.AddComponent<UIManager>();
        ui.orientation = kit.IsLandscape ? UIManager.Orientation.Landscape : UIManager.Orientation.Portrait;
        ui.MENU = kit.Group(canvasObject, "MenuScreen");
        ui.GAME = kit.Group(canvasObject, "GameScreen");
        ui.LEVELCOMPLETE = kit.Group(canvasObject, "LevelCompleteScreen");
        ui.GAMEOVER = kit.Group(canvasObject, "GameOverScreen");
        ui.SETTINGS = kit.Group(canvasObject, "SettingsScreen");

        canvasObject.AddComponent<EscapeKey>().ui = ui;
        BuildMenu(ui, kit);
        BuildGame(ui, kit, gameManager);
        BuildLevelComplete(ui, kit);
        BuildGameOver(ui, kit, gameManager);
        BuildSettings(ui, kit);
        return ui;
    }

    private static void BuildMenu(UIManager ui, ScreenKit kit)
    {
        var menu = ui.MENU!.Owner;
        // The whole screen is the tap-to-play control; the buttons above it take their own taps.
        var tap = kit.Stretch(menu, "TapToPlay");
        kit.Button(tap, ui.SetGame);

        // The title card sits low, over the funnel: the level's gates and their captions stay in
        // view above it, the part-way picker's counter below it.
        var card = kit.Place(menu, "TitleCard", new Vector2(0.5f, 0f), new Vector2(0, 235), new Vector2(440, 190));
        kit.RoundedImage(card, new Color(1, 1, 1, 0.85f), 40, blocksPointer: false);
        var title = kit.Place(card, "Title", new Vector2(0.5f, 1f), new Vector2(0, -46), new Vector2(420, 80));
        Text(kit.Label(title, "", 60, Ink, bold: true), GameLanguage.Title);
        var subtitle = kit.Place(card, "Subtitle", new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(420, 32));
        Text(kit.Label(subtitle, "", 24, Calm, bold: true), GameLanguage.Subtitle);

        var hint = kit.Place(card, "TapHint", new Vector2(0.5f, 0f), new Vector2(0, 42), new Vector2(260, 60));
        kit.RoundedImage(hint, Accent, 30, blocksPointer: false); // the tap goes to the screen-wide control beneath
        Text(kit.Label(hint, "", 32, Color.White, bold: true), GameLanguage.TapToStart);

        ui.menuCoinsText = Coins(menu, kit);
        SettingsButton(menu, kit, ui);
        AgeBadge(card);
    }

    /// <summary>The SDK's age-rating badge in the title card's corner, clear of the level; a tap opens the age notice.</summary>
    private static void AgeBadge(SceneObject card)
    {
        // Registration comes first because the load finds the template by its path. If nothing is
        // found, the method returns and the menu is shown without a badge.
        Cascade.Sdk.ComplianceResources.Register();
        if (ResourceRegistry.Load<ObjectTemplate>(Cascade.Sdk.ComplianceResources.AgeWidgetPath) is not { } template)
            return;
        var badge = SceneObject.Instantiate(template, card.Transform);
        badge.Name = "AgeBadge";
        // Sets the badge's place from here, measured from the card's top left corner: 44 to the
        // right and 48 down. The template's root object must carry a LayoutRect for this to work.
        Placement.At(new Vector2(0, 1), new Vector2(44, -48), new Vector2(50, 60)).ApplyTo(badge.GetComponent<LayoutRect>()!);
    }

    private static void BuildGame(UIManager ui, ScreenKit kit, GameManager gameManager)
    {
        var game = ui.GAME!.Owner;
        // The level's label and bar sit in the bottom left corner: the container pours at the top
        // centre, the banner may take the top row, and the pickers' counters stand in the middle.
        // On a plate of their own: at a big level's peak the balls pour past this corner.
        var plate = kit.Place(game, "LevelPlate", new Vector2(0, 0), new Vector2(94, 39), new Vector2(180, 70));
        kit.RoundedImage(plate, new Color(1, 1, 1, 0.94f), 22, blocksPointer: false);
        var level = kit.Place(game, "LevelText", new Vector2(0, 0), new Vector2(96, 52), new Vector2(164, 36));
        ui.levelText = kit.Label(level, string.Format(GameLanguage.Text(GameLanguage.Level), 1), 30, Ink, bold: true);

        var barObject = kit.Place(game, "ProgressBar", new Vector2(0, 0), new Vector2(96, 24), new Vector2(150, 14));
        kit.RoundedImage(barObject, new Color(0.85f, 0.88f, 0.93f), 7, blocksPointer: false);
        // The fill grows from the left edge; the slider sets its width.
        var fillObject = kit.Place(barObject, "Fill", new Placement(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero));
        kit.Image(fillObject, Good, kit.Art.Rounded(150, 14, 7), blocksPointer: false);
        var bar = barObject.AddComponent<Slider>();
        bar.Interactable = false;
        bar.FillRect = fillObject.GetComponent<LayoutRect>();
        bar.Value = 0;
        ui.progressBar = bar;

        ui.gameCoinsText = Coins(game, kit);
        SettingsButton(game, kit, ui);

        var restart = kit.Place(game, "Restart", new Vector2(0, 1), new Vector2(120, -50), new Vector2(64, 64));
        kit.IconButton(restart, kit.Art.Restart(64), Calm, gameManager.Retry);
        restart.AddComponent<BannerSpace>();
    }

    private static void BuildLevelComplete(UIManager ui, ScreenKit kit)
    {
        var screen = ui.LEVELCOMPLETE!.Owner;
        // Darker than the other screens' shade: the result covers the level, whose gates and pegs stay only a hint.
        kit.Image(kit.Stretch(screen, "Shade"), CompleteShade);

        // Over the shade and under the rest, so it is bright and never hides a word.
        var confettiObject = kit.Place(screen, "Confetti", new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(10, 10));
        var confetti = confettiObject.AddComponent<UiParticleEffect>();
        confetti.Count = 130;
        confetti.Lifetime = 3.2f;
        confetti.Speed = 1100f;
        confetti.Drag = 2.4f;
        confetti.StartSize = 17f;
        confetti.Gravity = new Vector2(0, -300f);
        confetti.Colors = new List<Color> { Gold, Accent, Good, Calm, new(0.95f, 0.36f, 0.62f), Color.White };

        var ribbon = kit.Place(screen, "TopRibbon", new Vector2(0.5f, 1f), new Vector2(0, -190), new Vector2(440, 96));
        kit.RoundedImage(ribbon, Accent, 30);
        Text(kit.Label(ribbon, "", 46, Color.White, bold: true), GameLanguage.LevelComplete);

        // The headline: how many balls the level ended with, on a card of its own so that no gate,
        // caption or peg of the level shows through or crosses the number and its line.
        var text = kit.Place(screen, "LevelCompleteText", new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(440, 150));
        kit.RoundedImage(kit.Stretch(text, "Card"), HeadlineCard, 30, blocksPointer: false);
        var count = kit.Place(text, "BallCount", new Vector2(0.5f, 1f), new Vector2(0, -52), new Vector2(440, 100));
        var headline = kit.Label(count, "0", 88, Gold, bold: true);
        var caption = kit.Place(text, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(440, 40));
        Text(kit.Label(caption, "", 30, Color.White, bold: true), GameLanguage.BallsCaption);

        var stars = kit.Place(screen, "Stars", new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(420, 140));
        for (int i = 0; i < 3; i++)
        {
            float lift = i == 1 ? 18 : 0;
            var slot = kit.Place(stars, "StarSlot" + i, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 130, lift), new Vector2(118, 118));
            kit.Image(slot, new Color(1, 1, 1, 0.25f), kit.Art.Star(118));
            kit.Image(kit.Stretch(slot, "Star"), Gold, kit.Art.Star(118));
        }

        // The coins the level earned, counted up beside a coin.
        var reward = kit.Place(screen, "Reward", new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(240, 56));
        kit.RoundedImage(reward, new Color(0.1f, 0.12f, 0.2f, 0.6f), 28, blocksPointer: false);
        kit.Image(kit.Place(reward, "Coin", new Vector2(0, 0.5f), new Vector2(34, 0), new Vector2(38, 38)), Gold, kit.Art.Circle(38), blocksPointer: false);
        var rewardText = kit.Label(kit.Place(reward, "Amount", new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(160, 44)), "+0", 32, Gold, bold: true);

        var next = kit.Place(screen, "NextButton", new Vector2(0.5f, 0.5f), new Vector2(0, -230), new Vector2(280, 84));
        kit.PillButton(next, "", Good, ui.NextLevelButtonCallback);
        GameLanguage.Bind(next, GameLanguage.NextLevel);

        ui.levelCompleteCoinsText = Coins(screen, kit);

        var animator = screen.AddComponent<UIAnimator>();
        animator.topRibbon = ribbon.GetComponent<LayoutRect>();
        animator.levelCompleteTextContainer = text.GetComponent<LayoutRect>();
        animator.starsContainer = stars.GetComponent<LayoutRect>();
        animator.nextButton = next.GetComponent<LayoutRect>();

        var result = screen.AddComponent<LevelCompleteReward>();
        result.headlineText = headline;
        result.rewardText = rewardText;
    }

    /// <summary>The celebration burst of the level-complete screen.</summary>
    public static UiParticleEffect? Confetti(UIManager ui) =>
        ui.LEVELCOMPLETE?.Owner.GetComponentsInChildren<UiParticleEffect>(includeInactive: true).FirstOrDefault();

    private static void BuildGameOver(UIManager ui, ScreenKit kit, GameManager gameManager)
    {
        var screen = ui.GAMEOVER!.Owner;
        kit.Image(kit.Stretch(screen, "Shade"), Shade);
        var title = kit.Place(screen, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(440, 80));
        Text(kit.Label(title, "", 50, Color.White, bold: true), GameLanguage.TryAgain);
        var retry = kit.Place(screen, "RetryButton", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(280, 84));
        var button = kit.PillButton(retry, "", Calm, ui.RetryButtonCallback);
        GameLanguage.Bind(retry, GameLanguage.Retry);
        button.OnClick.Add(gameManager.SetNextLevel);
    }

    private static void BuildSettings(UIManager ui, ScreenKit kit)
    {
        var screen = ui.SETTINGS!.Owner;
        kit.Image(kit.Stretch(screen, "Shade"), Shade);

        var panel = kit.Place(screen, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(440, 480));
        kit.RoundedImage(panel, new Color(0.97f, 0.97f, 1f), 36);

        var title = kit.Place(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -52), new Vector2(400, 60));
        Text(kit.Label(title, "", 42, Ink, bold: true), GameLanguage.Settings);

        Toggle(panel, kit, "Sound", GameLanguage.Sound, SettingButtonType.SoundButton, 110);
        Toggle(panel, kit, "Music", GameLanguage.Music, SettingButtonType.MusicButton, 10);
        Toggle(panel, kit, "Vibration", GameLanguage.Vibration, SettingButtonType.ShakeButton, -90);

        var close = kit.Place(panel, "CloseButton", new Vector2(0.5f, 0f), new Vector2(0, 64), new Vector2(220, 72));
        kit.PillButton(close, "", Accent, ui.CloseSettings);
        GameLanguage.Bind(close, GameLanguage.Close);
    }

    /// <summary>A settings row: the name on the left, the on/off toggle on the right.</summary>
    private static void Toggle(SceneObject panel, ScreenKit kit, string key, string captionKey, SettingButtonType type, float y)
    {
        var row = kit.Place(panel, key + "Row", new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(360, 80));
        var name = kit.Place(row, "Caption", new Vector2(0, 0.5f), new Vector2(90, 0), new Vector2(180, 60));
        Text(kit.Label(name, "", 34, Ink, bold: true, align: TextAlign.Left), captionKey);

        var toggleObject = kit.Place(row, key, new Vector2(1, 0.5f), new Vector2(-70, 0), new Vector2(130, 64));
        kit.Button(toggleObject, null); // the toggle binds its own tap

        var on = kit.Stretch(toggleObject, "On");
        kit.Image(on, Good, kit.Art.Rounded(130, 64, 32), blocksPointer: false);
        Text(kit.Label(on, "", 30, Color.White, bold: true), GameLanguage.On);

        var off = kit.Stretch(toggleObject, "Off");
        kit.Image(off, Muted, kit.Art.Rounded(130, 64, 32), blocksPointer: false);
        Text(kit.Label(off, "", 30, Color.White, bold: true), GameLanguage.Off);
        off.SetActive(false);

        var toggle = toggleObject.AddComponent<SettingPanelButton>();
        toggle.settingButtonType = type;
        toggle.settingButtonName = key;
        toggle.settingButton_on = on;
        toggle.settingButton_off = off;
    }

    // ---- pieces shared by several screens ----

    /// <summary>The label shows the player's language's text for <paramref name="key"/>.</summary>
    private static TextLabel Text(TextLabel label, string key) => GameLanguage.Bind(label.Owner, key);

    private static void SettingsButton(SceneObject screen, ScreenKit kit, UIManager ui)
    {
        // Menu and game use the same anchor and offset, so the button keeps its place when the
        // screen changes. Under a banner it moves from -50 to -84.
        var o = kit.Place(screen, "SettingsButton", new Vector2(0, 1), new Vector2(48, -50), new Vector2(64, 64));
        kit.IconButton(o, kit.Art.Gear(64), Ink, ui.SetSettings);
        o.AddComponent<BannerSpace>();
    }

    /// <summary>The coin balance, top right: a gold coin and the amount.</summary>
    private static TextLabel Coins(SceneObject screen, ScreenKit kit)
    {
        var pill = kit.Place(screen, "Coins", new Vector2(1, 1), new Vector2(-100, -50), new Vector2(164, 56));
        pill.AddComponent<BannerSpace>();
        kit.RoundedImage(pill, new Color(0.1f, 0.12f, 0.2f, 0.9f), 28, blocksPointer: false);
        var coin = kit.Place(pill, "Coin", new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(38, 38));
        kit.Image(coin, Gold, kit.Art.Circle(38), blocksPointer: false);
        var amount = kit.Place(pill, "Amount", new Vector2(0, 0.5f), new Vector2(100, 0), new Vector2(100, 44));
        return kit.Label(amount, "0", 28, Color.White, bold: true);
    }
}
