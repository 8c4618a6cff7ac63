/*
 * Checks the toasts, the loading indicator and the message boxes raised through Alerts, by running
 * a headless engine in simulated time. A test raises a screen, moves the clock with Host, then
 * finds the scene objects by child path and reads their size, text, opacity or active state.
 * Message boxes also enter the dialog registry, so those tests look at Dialogs as well.
 * FrameworkConfig is shared and changed in place, and it has to be set before the call that reads
 * it. Tests that depend on screen size start a HeadlessHost of their own and must take canvases
 * from Alerts only after that.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public sealed class AlertManagerTests : ScreenTest
{
    /// <summary>
    /// Must be too wide for one line at both tested screen sizes. A shorter text would leave the
    /// background under the cap, and the width check below would fail.
    /// </summary>
    private const string LongText =
        "Your progress is saved in the cloud, and it will come back on any phone where you sign in with the same account";

    /// <summary>
    /// Reads the width in canvas units, not in screen pixels, so expected values have to be
    /// converted with the canvas scale factor first.
    /// </summary>
    private static float BackgroundWidth(Alert toast) =>
        toast.Transform.Find("AlertBg")!.Owner.GetComponent<LayoutRect>()!.SizeDelta.X;

    /// <summary>
    /// Both screens are 9:16 but differ by a factor of two in pixels. A cap taken from raw pixels
    /// would be 604.8 for the first and 302.4 for the second, so the pair shows whether the canvas
    /// scale is taken into account.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void A_short_toast_is_500_wide_and_a_long_one_takes_at_most_056_of_the_screen(int width, int height)
    {
        // Started before the canvas is read, because the canvas and its scale factor have to
        // belong to the engine with this screen size.
        using var phone = new HeadlessHost(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        var canvas = Alerts.AlertCanvas!;
        // With a scale factor of 0.5, for example, a screen 540 pixels wide is 1080 canvas units
        // wide and the cap is 0.56 * 1080 = 604.8.
        float screenInCanvasUnits = width / canvas.ScaleFactor;

        var shortToast = Alerts.Show("Saved", 1.6f)!;
        Assert.Equal(500f, BackgroundWidth(shortToast));
        var longToast = Alerts.Show(LongText, 1.6f)!;
        Assert.Equal(0.56f * screenInCanvasUnits, BackgroundWidth(longToast), 2);
        // The long text wraps inside its background, which grows to hold it.
        var bg = longToast.Transform.Find("AlertBg")!.Owner.GetComponent<LayoutRect>()!;
        var label = longToast.GetCompoentWithPath<TextLabel>("AlertBg/MessgaeText")!;
        // The hundredth of a unit absorbs float rounding when the text fits its area exactly.
        Assert.True(label.PreferredHeight <= label.Owner.GetComponent<LayoutRect>()!.Size.Y + 0.01f);
        Assert.True(bg.Size.Y > 120);
    }

    [Fact]
    public void A_toast_lives_its_time_and_half_a_second_more_and_toasts_stack_without_masks()
    {
        var canvas = Alerts.AlertCanvas!;
        // Counted first so that the check does not depend on what else already hangs on the
        // canvas.
        int before = canvas.Transform.ChildCount;
        var first = Alerts.Show("One", 1.6f)!;
        var second = Alerts.Show("Two", 1.6f)!;
        // Exactly two more children: a mask beside either toast would raise the count.
        Assert.Equal(before + 2, canvas.Transform.ChildCount);
        Assert.False(Dialogs.HasDialog());
        Assert.Equal("Two", second.GetCompoentWithPath<TextLabel>("AlertBg/MessgaeText")!.Text);
        // Fixes the language before the key is looked up, so the expected caption does not depend
        // on the machine running the test.
        LanguageManager.Instance.SetLanguage(DeviceLanguage.English);
        var byKey = Alerts.ShowLan(FrameworkTexts.Cancel, 1.6f)!;
        Assert.Equal("Cancel", byKey.GetCompoentWithPath<TextLabel>("AlertBg/MessgaeText")!.Text);

        // A toast of 1.6 seconds fades for another 0.5 and so ends at 2.1. The checks fall at 0.5
        // (fully opaque), 2.05 (nearly faded, still alive) and 2.15 (gone). The range on the
        // opacity is wide, so the exact fade curve is not pinned down.
        Host.RunSeconds(0.5f);
        Assert.Equal(1f, first.Owner.GetComponent<CanvasGroup>()!.Alpha);
        Host.RunSeconds(1.55f);
        Assert.True(first.IsAlive());
        Assert.InRange(first.Owner.GetComponent<CanvasGroup>()!.Alpha, 0f, 0.5f); // fading out
        Host.RunSeconds(0.1f);
        Assert.False(first.IsAlive());
        Assert.False(second.IsAlive());
    }

    [Fact]
    public void Showing_the_indicator_again_restarts_its_time_out()
    {
        var loading = Alerts.ShowLoading(5)!;
        Host.RunSeconds(3f);
        Assert.Same(loading, Alerts.ShowLoading(5));
        // This reaches 7.9 seconds after the first show, well past its time-out at 5, but only 4.9
        // after the second. The next 0.2 seconds pass the restarted limit.
        Host.RunSeconds(4.9f);
        Assert.True(loading.Owner.ActiveSelf);
        Host.RunSeconds(0.2f);
        Assert.False(loading.Owner.ActiveSelf);
    }

    [Fact]
    public void The_indicator_is_made_once_and_shows_a_caption_only_when_given_one()
    {
        Alerts.HideLoading(); // none shown yet: nothing happens
        var first = Alerts.ShowLoading(5, null)!;
        // The caption object is found while it is inactive, and the same reference is used after
        // the second show because the indicator is reused, not rebuilt.
        var caption = first.Transform.Find("LoadingText")!.Owner;
        Assert.False(caption.ActiveSelf);
        Alerts.HideLoading();
        Assert.False(first.Owner.ActiveSelf);

        // Puts a newer sibling on the canvas, so that the indicator has to move to the end of the
        // list to pass the index check below.
        Alerts.Show("behind", 3f);
        var again = Alerts.ShowLoading(5, "x")!;
        Assert.Same(first, again);
        Assert.True(caption.ActiveSelf);
        Assert.Equal("x", caption.GetComponent<TextLabel>()!.Text);
        Assert.Equal(again.Transform.Parent!.ChildCount - 1, again.Transform.SiblingIndex);

        // Hidden by hand, the old time-out does not hide a later show.
        Alerts.HideLoading();
        // The show with "x" would time out at 5 seconds. The final check comes at 6 seconds on
        // that clock but only 3 into the new show, so a leftover timer would have hidden the
        // indicator by then.
        Host.RunSeconds(3f);
        Alerts.ShowLoading(5);
        Host.RunSeconds(3f);
        Assert.True(again.Owner.ActiveSelf);
    }

    [Fact]
    public void The_ok_box_shows_one_button_and_reports_ok()
    {
        int oks = 0;
        var box = Alerts.AlertOK("Level saved", () => oks++)!;
        Assert.Same(Alerts.AlertCanvas!.Transform, box.Transform.Parent);
        Assert.True(box.Transform.Find("OkBtn")!.Owner.ActiveSelf);
        Assert.False(box.Transform.Find("OkBtn1")!.Owner.ActiveSelf);
        Assert.False(box.Transform.Find("CancelBtn")!.Owner.ActiveSelf);
        Assert.Equal("Level saved", box.GetCompoentWithPath<TextLabel>("MessageText")!.Text);

        // Both boxes use the same template path, and a path admits one open dialog, so the second
        // call gives null and logs an error. Adding 10 instead of 1 would make a wrongly run
        // second callback visible in the final count.
        Assert.Null(Alerts.AlertOK("again", () => oks += 10));
        Assert.Equal(1, Errors("Dialog already exists，path:" + Alerts.GetPath()));

        // Time passes before the tap and again after it, so that show and close effects on the
        // template can end before the box is used or expected to be gone.
        Host.RunSeconds(0.5f);
        TapOn(box.Transform.Find("OkBtn")!.Owner);
        Host.RunSeconds(0.5f);
        Assert.Equal(1, oks);
        Assert.False(box.IsAlive());
        Assert.False(Dialogs.HasDialog());
    }

    /// <summary>
    /// The button name picks the way out, and a null name closes the box in code. Since only an ok
    /// answer runs the ok action, a result of None ends up in the cancel action.
    /// </summary>
    [Theory]
    [InlineData("OkBtn1", "ok")]
    [InlineData("CancelBtn", "cancel")]
    [InlineData(null, "cancel")] // closed without an answer: the result stays None
    public void The_ok_and_cancel_box_runs_ok_only_on_ok_and_cancel_otherwise(string? button, string expected)
    {
        var ran = new List<string>();
        var box = Alerts.AlertOkAndCancel("Quit the level?", () => ran.Add("ok"), () => ran.Add("cancel"))!;
        // The template holds two layouts at once: OkBtn stands alone, while OkBtn1 and CancelBtn
        // form the pair. Showing a box means switching one set on and the other off.
        Assert.False(box.Transform.Find("OkBtn")!.Owner.ActiveSelf);
        Assert.True(box.Transform.Find("OkBtn1")!.Owner.ActiveSelf);
        Assert.True(box.Transform.Find("CancelBtn")!.Owner.ActiveSelf);
        Host.RunSeconds(0.5f);

        if (button != null)
            TapOn(box.Transform.Find(button)!.Owner);
        else
            box.Close(true);
        Host.RunSeconds(0.5f);
        // Comparing the whole list also catches an action that runs twice, or both actions
        // running.
        Assert.Equal([expected], ran);
    }

    [Fact]
    public void A_box_template_without_a_message_box_gives_none_and_runs_no_action()
    {
        // A configured path takes the place of the built-in templates, so both kinds of box below
        // load this one, whose dialog is not a message box.
        FrameworkConfig.FMAlertOKPath = DialogTemplates.Register("NotABox");
        var ran = new List<string>();

        Assert.Null(Alerts.AlertOkAndCancel("Quit the level?", () => ran.Add("ok"), () => ran.Add("cancel")));
        Host.RunSeconds(0.5f);
        Assert.Null(Alerts.AlertOK("Level saved", () => ran.Add("ok")));
        Host.RunSeconds(0.5f);

        Assert.Empty(ran);
        // Both calls log under the name AlertOK, hence two equal lines. A second call refused
        // because the path was still registered would have logged a different error and left the
        // count at 1.
        Assert.Equal(2, Errors("AlertManager.AlertOK.error the template has no message box: " + FrameworkConfig.FMAlertOKPath));
        Assert.False(Dialogs.HasDialog());
    }

    [Fact]
    public void Closing_a_message_box_opens_the_next_queued_dialog()
    {
        var queued = DialogTemplates.Register("Queued");
        var box = Alerts.AlertOK("first", null)!;
        // Adding only queues the request. It is the close of the box that opens it, within the
        // call itself, as no frame runs before the check.
        Dialogs.Add(queued, null);
        box.Close(false);
        Assert.True(Dialogs.HasDialog(queued));
    }

    [Fact]
    public void Title_and_captions_can_be_set_by_hand()
    {
        var box = Alerts.AlertOkAndCancel("Buy 100 coins?", null, null)!;
        box.IsShowTitle(false);
        Assert.False(box.Transform.Find("TitleBg")!.Owner.ActiveSelf);
        box.SetTitleText("Shop");
        box.SetOKBtnTitle("Buy");
        box.SetCancelBtnTitle("Later");
        Host.RunFrames(2); // the template's localised captions would apply now
        Assert.Equal("Shop", box.GetCompoentWithPath<TextLabel>("TitleBg/TitleText")!.Text);
        // One call captions both ok buttons, including the one hidden in this layout.
        Assert.Equal("Buy", AlertOK.CaptionOf(box.GetCompoentWithPath<Button>("OkBtn"))!.Text);
        Assert.Equal("Buy", AlertOK.CaptionOf(box.GetCompoentWithPath<Button>("OkBtn1"))!.Text);
        Assert.Equal("Later", AlertOK.CaptionOf(box.GetCompoentWithPath<Button>("CancelBtn"))!.Text);
    }

    /// <summary>
    /// The choice depends on the shape of the reference resolution, not on the actual screen: wider
    /// than high gives the LS template, higher than wide the P one. A configured path wins in both
    /// cases. Game/MyBox is not registered here, so asking for the path must not load anything.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, "", "Prefabs/CW_LSAlertOK")]
    [InlineData(1080, 1920, "", "Prefabs/CW_PAlertOK")]
    [InlineData(1920, 1080, "Game/MyBox", "Game/MyBox")]
    [InlineData(1080, 1920, "Game/MyBox", "Game/MyBox")]
    public void The_message_box_template_follows_the_reference_unless_one_is_configured(int width, int height, string configured, string path)
    {
        FrameworkConfig.ReferenceResolution = new Vector2(width, height);
        FrameworkConfig.FMAlertOKPath = configured;
        Assert.Equal(path, Alerts.GetPath());
    }

    [Fact]
    public void Every_framework_template_loads_with_the_children_its_screen_looks_up()
    {
        FrameworkResources.Register(); // as the framework's managers do on a new engine
        // Maps each template path to the child paths that have to exist in it. The keys are
        // matched letter by letter, so renaming a child in a template has to be done here and in
        // the lookups together.
        var children = new Dictionary<string, string[]>
        {
            ["Prefabs/CW_UIMask"] = [],
            ["Prefabs/CW_Alert"] = ["AlertBg", "AlertBg/MessgaeText"],
            ["Prefabs/CW_LSAlertOK"] = ["TitleBg", "TitleBg/TitleText", "MessageText", "OkBtn", "OkBtn1", "CancelBtn"],
            ["Prefabs/CW_PAlertOK"] = ["TitleBg", "TitleBg/TitleText", "MessageText", "OkBtn", "OkBtn1", "CancelBtn"],
            ["Prefabs/CW_LoadingPanel"] = ["LoadingText"],
        };
        // Compares the full sets in both directions, so a template added to the framework without
        // an entry in this table fails the test.
        Assert.Equal(children.Keys.Order(), FrameworkResources.TemplatePaths.Order());
        foreach (var (path, paths) in children)
        {
            var template = ResourceRegistry.Load<ObjectTemplate>(path);
            Assert.NotNull(template);
            foreach (var child in paths)
                Assert.True(template.Root.Transform.Find(child) != null, $"{path} has no {child}");
        }
        // The mask has no children to look up, so its component is checked instead.
        Assert.NotNull(ResourceRegistry.Load<ObjectTemplate>("Prefabs/CW_UIMask")!.GetComponent<UIMask>());
    }

    [Fact]
    public void The_alert_canvas_sorts_above_the_dialog_canvas_survives_scene_loads_and_comes_back_after_one_when_destroyed()
    {
        var canvas = Alerts.AlertCanvas!;
        Assert.Equal("AlertCanvas", canvas.Owner.Name);
        Assert.Equal((999, 100f, 5), (canvas.SortingOrder, canvas.PlaneDistance, canvas.Owner.Layer));
        Assert.Equal(90f, canvas.Transform.Position.Z);
        Assert.True(canvas.SortingOrder > Dialogs.DialogCanvas!.SortingOrder);

        Camera? sceneCamera = null;
        // The scene makes its own camera as it loads. Keeping it in a local lets the test tell
        // whether the canvas switched to it.
        Scenes.Register(1, "Next", _ => sceneCamera = new SceneObject("Main Camera").AddComponent<Camera>());
        Scenes.Load("Next");
        Host.RunFrames(2);
        Assert.Same(canvas, Alerts.AlertCanvas);
        Assert.Same(sceneCamera, canvas.WorldCamera);

        // The step carries out the destruction before the next load. That load is then what makes
        // the new canvas.
        SceneObject.Destroy(canvas.Owner);
        Host.Step();
        Scenes.Load("Next");
        Host.RunFrames(2);
        var again = Alerts.AlertCanvas!;
        Assert.True(again.IsAlive());
        Assert.Equal(("AlertCanvas", 90f), (again.Owner.Name, again.Transform.Position.Z));
    }

    [Theory]
    [InlineData(1080, 1920, true)]
    [InlineData(540, 960, true)]
    [InlineData(1920, 1080, false)]
    public void A_long_message_grows_the_box_so_its_text_stays_clear_of_the_buttons(int width, int height, bool portrait)
    {
        using var phone = new HeadlessHost(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        // Set before the box is made, because it decides which of the two templates is loaded.
        FrameworkConfig.ReferenceResolution = portrait ? new Vector2(1080, 1920) : new Vector2(1920, 1080);
        var message = string.Concat(Enumerable.Repeat("网络连接不稳定，请检查网络设置后重试。", 8));
        var box = Alerts.AlertOkAndCancel(message, null, null)!;
        var text = box.GetCompoentWithPath<TextLabel>("MessageText")!;
        var area = text.Owner.GetComponent<LayoutRect>()!;
        var panel = box.Owner.GetComponent<LayoutRect>()!;
        // Read from the template, since the box itself has already grown by now.
        float before = ResourceRegistry.Load<ObjectTemplate>(Alerts.GetPath())!.Root.GetComponent<LayoutRect>()!.SizeDelta.Y;

        Assert.True(panel.SizeDelta.Y > before);
        Assert.True(text.PreferredHeight <= area.Size.Y + 0.01f);
        // Screen Y runs upwards: Y is the bottom edge of a rectangle and YMax its top. The top of
        // each button must therefore not pass the bottom of the text area.
        var textRect = area.GetScreenRect();
        foreach (var name in new[] { "OkBtn1", "CancelBtn" })
            Assert.True(box.Transform.Find(name)!.Owner.GetComponent<LayoutRect>()!.GetScreenRect().YMax <= textRect.Y + 0.01f, name);
        Assert.True(panel.GetScreenRect().YMax <= height && panel.GetScreenRect().Y >= 0);

        // A short message keeps the template's size.
        box.Close(false);
        // Steps phone rather than Host, as phone is the engine this box lives in. The path has to
        // be free again before the next box can open.
        phone.Step();
        var small = Alerts.AlertOK("OK?", null)!;
        Assert.Equal(before, small.Owner.GetComponent<LayoutRect>()!.SizeDelta.Y);
    }

    [Fact]
    public void The_sdk_texts_hold_the_same_keys_in_both_languages()
    {
        FrameworkResources.Register();
        // Takes only the key names and sorts them, so the order of entries in the files does not
        // matter, while a key missing from or repeated in one file shows up.
        var keys = new[] { "ChineseSimplified", "English" }.Select(language =>
        {
            var asset = ResourceRegistry.Load<TextAsset>("SDKLanguage/" + language)!;
            using var doc = System.Text.Json.JsonDocument.Parse(asset.Text);
            return doc.RootElement.EnumerateObject().Select(m => m.Name).Order().ToArray();
        }).ToArray();
        Assert.Equal(keys[0], keys[1]);
        // Two empty files would also compare equal, so known keys are looked for as well.
        Assert.Contains("sdk_auth_suc", keys[0]);
        Assert.Contains(FrameworkTexts.Ok, keys[0]);
    }
}
