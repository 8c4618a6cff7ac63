/*
 * Checks how a language is chosen, how its texts and pictures are loaded and how live labels
 * follow a change. SetLanguage reduces the request to simplified Chinese or English, loads the
 * framework's texts and then the game's into one table, and raises ChangeLanguageAction for the
 * components on screen. Game files are found through paths in FrameworkConfig, so a test registers
 * them there before it sets the language. The manager is a single instance that can be reset,
 * which is how a new start of the game is imitated.
 */
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public sealed class LanguageManagerTests : ScreenTest
{
    /// <summary>
    /// Asks for the instance on each use, because some tests reset it and a stored reference would
    /// then be the old one.
    /// </summary>
    private static LanguageManager Language => LanguageManager.Instance;

    /// <summary>Game texts of this test under a folder of their own.</summary>
    private static void GameTexts(string? chinese, string? english)
    {
        // A fresh folder for each call keeps texts registered by other tests out of reach. Call
        // this before SetLanguage, which is what reads the files.
        var folder = UniquePath("Language") + "/";
        FrameworkConfig.GameLanguageTextPath = folder;
        // Null leaves the file unregistered, which is how a test gets a missing file.
        if (chinese != null)
            ResourceRegistry.Register(folder + "ChineseSimplified", new TextAsset("ChineseSimplified", chinese));
        if (english != null)
            ResourceRegistry.Register(folder + "English", new TextAsset("English", english));
    }

    [Theory]
    [InlineData(DeviceLanguage.ChineseSimplified, DeviceLanguage.ChineseSimplified)]
    [InlineData(DeviceLanguage.ChineseTraditional, DeviceLanguage.ChineseSimplified)]
    [InlineData(DeviceLanguage.Chinese, DeviceLanguage.ChineseSimplified)]
    [InlineData(DeviceLanguage.Japanese, DeviceLanguage.English)]
    [InlineData(DeviceLanguage.Unknown, DeviceLanguage.English)]
    [InlineData(DeviceLanguage.English, DeviceLanguage.English)]
    public void Any_chinese_reads_simplified_chinese_and_every_other_language_english(DeviceLanguage device, DeviceLanguage shown)
    {
        GameTexts("""{"play":"开始"}""", """{"play":"Play"}""");
        Language.SetLanguage(device);
        Assert.Equal(shown, Language.CurLanguage);
        Assert.Equal(shown == DeviceLanguage.English ? "Play" : "开始", Language.GetText("play"));
        // This key comes from the framework's own file, so the row shows that both files follow
        // the chosen language.
        Assert.Equal(shown == DeviceLanguage.English ? "Cancel" : "取消", Language.GetText(FrameworkTexts.Cancel));
    }

    /// <summary>
    /// Takes locale names with either separator and with or without an encoding, enum names in any
    /// case, and enum numbers: 40 is ChineseSimplified. C and POSIX are valid locales that name no
    /// language, so they give null like an empty text.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", DeviceLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", DeviceLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", DeviceLanguage.ChineseTraditional)]
    [InlineData("en_GB.UTF-8", DeviceLanguage.English)]
    [InlineData("ja_JP", DeviceLanguage.Japanese)]
    [InlineData("de", DeviceLanguage.German)]
    [InlineData("English", DeviceLanguage.English)]
    [InlineData("chinesesimplified", DeviceLanguage.ChineseSimplified)]
    [InlineData("40", DeviceLanguage.ChineseSimplified)]
    [InlineData("C.UTF-8", null)]
    [InlineData("POSIX", null)]
    [InlineData("", null)]
    public void The_desktops_locale_names_a_device_language(string text, DeviceLanguage? language)
    {
        Assert.Equal(language, DeviceLanguages.Parse(text));
    }

    /// <summary>
    /// The order is LC_ALL, LC_MESSAGES, LANG. An empty variable counts as not set and is passed
    /// over, but one with a value ends the search.
    /// </summary>
    [Theory]
    [InlineData("", "", "en_US.UTF-8", DeviceLanguage.English)]
    [InlineData("zh_CN.UTF-8", "", "en_US.UTF-8", DeviceLanguage.ChineseSimplified)]
    [InlineData("", "ja_JP", "en_US", DeviceLanguage.Japanese)]
    [InlineData("C.UTF-8", "", "en_US", null)]     // the first one set decides, even when it names no language
    [InlineData("", "", "", null)]
    public void The_first_locale_variable_set_names_the_desktops_language(string all, string messages, string lang, DeviceLanguage? language)
    {
        var variables = new Dictionary<string, string> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(language, DeviceLanguages.FromLocale(name => variables.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_players_choice_is_kept_for_the_next_start_only_when_the_game_asks(bool keep)
    {
        GameTexts("""{"play":"开始"}""", """{"play":"Play"}""");
        // Applies the same reduction as the manager, then takes the opposite language as the
        // choice. Whatever machine runs this, a kept choice differs from the default.
        var device = DeviceLanguages.Current is DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified or DeviceLanguage.ChineseTraditional
            ? DeviceLanguage.ChineseSimplified
            : DeviceLanguage.English;
        var other = device == DeviceLanguage.English ? DeviceLanguage.ChineseSimplified : DeviceLanguage.English;
        FrameworkConfig.KeepLanguageChoice = keep;
        try
        {
            Language.SetLanguage(other);
            // Dropping the instance imitates a restart: the next use builds a manager that knows
            // only what was stored.
            LanguageManager.ResetInstance();

            Assert.Equal(keep ? other : device, Language.CurLanguage);
            // The -1 is the default handed back when nothing is stored, so it shows that no choice
            // was written.
            Assert.Equal(keep ? (int)other : -1, Prefs.GetInt(LanguageManager.ChosenLanguageKey, -1));

            Language.ForgetLanguageChoice();
            LanguageManager.ResetInstance();
            Assert.Equal(device, Language.CurLanguage);
            Assert.False(Prefs.HasKey(LanguageManager.ChosenLanguageKey));
        }
        finally
        {
            // The setting is shared, so it is put back even when a check fails; otherwise later
            // tests would store their choices too.
            FrameworkConfig.KeepLanguageChoice = false;
        }
    }

    [Fact]
    public void A_missing_key_comes_back_as_itself_with_one_error_line()
    {
        GameTexts("""{"play":"开始"}""", """{"play":"Play"}""");
        Language.SetLanguage(DeviceLanguage.English);
        Assert.Equal("no_such_key", Language.GetText("no_such_key"));
        Assert.Equal(1, Lines("OVSDK.LanguageManager.GetText.error not exit key no_such_key"));
    }

    [Fact]
    public void Switching_language_reloads_both_files_and_every_live_label_at_once()
    {
        GameTexts("""{"play":"开始"}""", """{"play":"Play"}""");
        Language.SetLanguage(DeviceLanguage.ChineseSimplified);
        var label = new SceneObject("Caption");
        var text = label.AddComponent<TextLabel>();
        label.AddComponent<LanguageText>()._key = "play";
        var rich = new SceneObject("Rich");
        var richText = rich.AddComponent<TextLabel>();
        // The second label uses a framework key, so the two labels together cover both files and
        // both kinds of text component.
        rich.AddComponent<LanguageRichText>()._key = FrameworkTexts.Ok;
        // The key is assigned after the component is added, and the step lets the components start
        // and fill in their labels.
        Host.Step();
        Assert.Equal(("开始", "确定"), (text.Text, richText.Text));

        int changes = 0;
        Language.ChangeLanguageAction += Count;
        try
        {
            Language.SetLanguage(DeviceLanguage.English);
            // No frame runs in between, so the labels are updated within SetLanguage.
            Assert.Equal(("Play", "OK"), (text.Text, richText.Text));
            Assert.Equal(1, changes);

            SceneObject.Destroy(label);
            Host.Step();
            Language.SetLanguage(DeviceLanguage.ChineseSimplified);
            // The destroyed label keeps its old text, which shows that it no longer listens to
            // language changes.
            Assert.Equal("Play", text.Text);
            Assert.Equal("确定", richText.Text);
        }
        finally
        {
            Language.ChangeLanguageAction -= Count;
        }

        void Count() => changes++;
    }

    [Fact]
    public void A_missing_or_broken_file_falls_back_to_keys_and_the_other_file_still_loads()
    {
        // Two failures in one set-up: the Chinese file is missing and the English one is not JSON.
        // Each logs the same error with its own path, and the framework texts still load.
        GameTexts(null, "not json at all");
        Language.SetLanguage(DeviceLanguage.ChineseSimplified);
        Assert.Equal(1, Lines("OVSDK.LanguageManager.LoadLanguageText.error path = " + FrameworkConfig.GameLanguageTextPath + "ChineseSimplified"));
        Assert.Equal("取消", Language.GetText(FrameworkTexts.Cancel));
        Assert.Equal("play", Language.GetText("play"));

        Language.SetLanguage(DeviceLanguage.English);
        Assert.Equal(1, Lines("OVSDK.LanguageManager.LoadLanguageText.error path = " + FrameworkConfig.GameLanguageTextPath + "English"));
        Assert.Equal("Cancel", Language.GetText(FrameworkTexts.Cancel));
    }

    [Theory]
    [InlineData("""{"play":"\ud800"}""")]
    [InlineData("""{"\udc00":"play"}""")]
    public void A_file_holding_half_a_character_is_refused_like_a_broken_one(string text)
    {
        GameTexts(text, null);
        Language.SetLanguage(DeviceLanguage.ChineseSimplified);
        Assert.Equal(1, Lines("OVSDK.LanguageManager.LoadLanguageText.error path = " + FrameworkConfig.GameLanguageTextPath + "ChineseSimplified"));
        Assert.Equal("取消", Language.GetText(FrameworkTexts.Cancel));
        Assert.Equal("play", Language.GetText("play"));
    }

    [Fact]
    public void A_key_in_both_files_stops_the_switch_where_it_is_found()
    {
        // The framework file already holds fm_ok when the game file is read in order. So "before"
        // is added, fm_ok is refused and keeps its framework text, and "after" is not reached and
        // comes back as its own key.
        GameTexts("""{"before":"前","fm_ok":"好","after":"后"}""", """{"before":"Before"}""");
        int changes = 0;
        Language.ChangeLanguageAction += Count;
        try
        {
            Language.SetLanguage(DeviceLanguage.ChineseSimplified);
        }
        finally
        {
            Language.ChangeLanguageAction -= Count;
        }
        // The load stopped early, so listeners are not told of a change.
        Assert.Equal(0, changes);
        Assert.Equal("确定", Language.GetText("fm_ok"));
        Assert.Equal("前", Language.GetText("before"));
        Assert.Equal("after", Language.GetText("after"));
        Assert.Equal(1, Lines("LanguageManager.LoadLanguageText.error same key fm_ok"));

        void Count() => changes++;
    }

    [Fact]
    public void Pictures_come_by_language_as_new_copies_and_a_missing_one_keeps_the_old_picture()
    {
        var folder = UniquePath("Textures") + "/";
        FrameworkConfig.GameLanguageImagePath = folder;
        // Empty but valid files, so the text load succeeds and only the pictures are under test.
        GameTexts("{}", "{}");
        var banner = Sprite.FromTexture(new Texture(64, 32, "banner"));
        ResourceRegistry.Register(folder + "ChineseSimplified/banner", banner);
        ResourceRegistry.Register("SDKTextures/Language/ChineseSimplified/age12", Sprite.FromTexture(new Texture(8, 8, "age12")));
        Language.SetLanguage(DeviceLanguage.ChineseSimplified);

        var a = Language.GetSprite("banner", false)!;
        var b = Language.GetSprite("banner", false)!;
        Assert.NotSame(a, b);
        // Each call gives a new sprite, but the copies share the registered texture.
        Assert.Same(banner.Texture, a.Texture);
        // The flag picks the folder: true reads the framework's pictures, false the game's. This
        // picture is only in the first, so the second lookup gives null and logs the path it
        // tried.
        Assert.NotNull(Language.GetSprite("age12", true));
        Assert.Null(Language.GetSprite("age12", false));
        Assert.Equal(1, Lines("LanguageManager.GetSprite.error path = " + folder + "ChineseSimplified/age12"));

        var obj = new SceneObject("Banner");
        obj.AddComponent<LayoutRect>();
        var image = obj.AddComponent<ImageView>();
        obj.AddComponent<LanguageImage>()._key = "banner";
        Host.Step();
        Assert.Same(banner.Texture, image.Sprite!.Texture);
        // The rectangle takes the size of the picture, 64 by 32.
        Assert.Equal(new System.Numerics.Vector2(64, 32), obj.GetComponent<LayoutRect>()!.Size);

        var before = image.Sprite;
        // No English banner is registered, so the component logs an error and leaves the sprite it
        // has in place.
        Language.SetLanguage(DeviceLanguage.English);
        Assert.Same(before, image.Sprite);
        Assert.Equal(1, Lines("LanguageImage.SetData.error sp = null"));
    }

    [Fact]
    public void The_texts_are_read_again_from_an_engine_that_replaced_theirs()
    {
        GameTexts("""{"play":"开始"}""", """{"play":"Play"}""");
        var folder = FrameworkConfig.GameLanguageTextPath;
        Language.SetLanguage(DeviceLanguage.English);
        Assert.Equal("Play", Language.GetText("play"));

        // The new engine has resources of its own, so the game text has to be registered again.
        // The manager lives on with texts read from the previous engine.
        using var next = new HeadlessHost();
        ResourceRegistry.Register(folder + "English", new TextAsset("English", """{"play":"Go"}"""));
        // No SetLanguage call comes first: the lookup itself has to notice the new engine and
        // reload. The chosen language is kept.
        Assert.Equal("Go", Language.GetText("play"));
        Assert.Equal("Cancel", Language.GetText(FrameworkTexts.Cancel));
        Assert.Equal(DeviceLanguage.English, Language.CurLanguage);
    }

    [Theory]
    [InlineData("Chinese", DeviceLanguage.ChineseSimplified)]
    [InlineData("ChineseTraditional", DeviceLanguage.ChineseSimplified)]
    [InlineData("Japanese", DeviceLanguage.English)]
    [InlineData("not a language", DeviceLanguage.English)]
    public void At_start_the_devices_language_is_used(string device, DeviceLanguage shown)
    {
        // Set before the manager is built, since the constructor reads it. A manager made
        // directly, not through Instance, leaves the shared one alone. Text that names no language
        // ends up as English.
        App.SystemLanguage = device;
        Assert.Equal(shown, new LanguageManager().CurLanguage);
    }
}
