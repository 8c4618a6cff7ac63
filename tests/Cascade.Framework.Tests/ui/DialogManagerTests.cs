/*
 * Checks the life of a dialog from request to close: one open dialog per path, a queue for waiting
 * requests, the mask behind the panel and the canvas that holds them. Create opens at once or
 * refuses, Add only queues, Open queues behind a dialog that is open, and a close tries the head
 * of the queue after its callback has run. RecordingDialog writes its start and the tests write
 * their closes to one shared event list, which is how the order is proved. Templates must be
 * registered before their path is used.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public sealed class DialogManagerTests : ScreenTest
{
    /// <summary>
    /// The list is static and outlives a test. xUnit makes a new instance for each test, so
    /// clearing it here gives each one an empty list.
    /// </summary>
    public DialogManagerTests() => RecordingDialog.Events.Clear();

    [Fact]
    public void Second_dialog_of_a_path_is_refused_with_one_error_and_no_callback()
    {
        var path = DialogTemplates.Register("Shop");
        var results = new List<object?>();
        var first = Dialogs.Create(path, r => results.Add("first " + r));
        var second = Dialogs.Create(path, r => results.Add("second " + r));

        Assert.NotNull(first);
        Assert.Null(second);
        Assert.Equal(1, Errors("Dialog already exists，path:" + path));
        Assert.True(Dialogs.HasDialog(path));
        Assert.Same(first, Dialogs.Dialogs[path]);

        // The callback runs within Close, so no frame is needed before the checks. Nothing was
        // answered, which makes the result None.
        first!.Close(true);
        Assert.Equal(["first None"], results);
        Assert.False(Dialogs.HasDialog(path));
    }

    [Fact]
    public void Closing_unregisters_before_the_callback_so_the_callback_can_open_it_again()
    {
        var path = DialogTemplates.Register("Retry");
        Dialog? again = null;
        var reports = 0;
        var dialog = (RecordingDialog)Dialogs.Create(path, "level 3", result =>
        {
            // These checks run inside the close. Were the path still registered at this point,
            // Create would refuse it and give null.
            reports++;
            Assert.Equal(UIResult.Replay, result);
            Assert.False(Dialogs.HasDialog(path));
            again = Dialogs.Create(path, null);
        })!;
        Assert.Equal(UIResult.None, dialog.Result);
        Assert.Equal(path, dialog.DialogPath);
        Assert.Equal(["init level 3"], RecordingDialog.Events);

        dialog.Answer(UIResult.Replay);
        // A second close (a double tap) neither reports again nor drops the new dialog.
        dialog.Close(false);
        Host.Step();

        Assert.Equal(1, reports);
        Assert.NotNull(again);
        Assert.True(Dialogs.HasDialog(path));
        // Removing by path alone on the second close would have dropped the new dialog, which is
        // registered under the same path.
        Assert.Same(again, Dialogs.Dialogs[path]);
        Assert.False(dialog.IsAlive());
        Assert.True(again.IsAlive());
    }

    [Fact]
    public void Queued_dialogs_open_one_after_another_only_when_the_one_before_has_reported()
    {
        var a = DialogTemplates.Register("A");
        var b = DialogTemplates.Register("B");
        Dialogs.Open(a, "a", _ => RecordingDialog.Events.Add("closed a"));
        Dialogs.Open(b, "b", _ => RecordingDialog.Events.Add("closed b"));
        Assert.True(Dialogs.HasDialog(a));
        Assert.False(Dialogs.HasDialog(b));
        // The second request waits at the head of the queue while the first dialog is open.
        Assert.True(Dialogs.NeedTryOpen(b));

        Dialogs.Dialogs[a].Close(false);
        // The callback of the first dialog comes before the start of the second, so a callback can
        // still act before the next screen appears.
        Assert.Equal(["init a", "closed a", "init b"], RecordingDialog.Events);
        Assert.True(Dialogs.HasDialog(b));
        Assert.False(Dialogs.NeedTryOpen(b));
    }

    [Fact]
    public void Only_the_head_of_the_queue_is_compared_and_added_requests_wait_for_a_close()
    {
        var a = DialogTemplates.Register("A");
        var p = DialogTemplates.Register("P");
        var other = DialogTemplates.Register("Other");
        Assert.False(Dialogs.NeedTryOpen(p));

        Dialogs.Add(a, null);
        Dialogs.Add(p, null);
        // Both requests are queued, but only the head counts: a gives true, p gives false. Once a
        // has opened and left the queue, p is the head and gives true.
        Assert.True(Dialogs.NeedTryOpen(a));
        Assert.False(Dialogs.NeedTryOpen(p));
        Assert.False(Dialogs.HasDialog());

        // Any dialog's close lets the head open, also one made outside the queue.
        Dialogs.Create(other, null)!.Close(false);
        Assert.True(Dialogs.HasDialog(a));
        Assert.False(Dialogs.HasDialog(p));
        Assert.True(Dialogs.NeedTryOpen(p));
    }

    [Fact]
    public void Missing_template_raises_an_error_naming_the_path_and_leaves_nothing_behind()
    {
        var canvas = Dialogs.DialogCanvas!;
        int before = canvas.Transform.ChildCount;
        var ex = Assert.Throws<InvalidOperationException>(() => Dialogs.Create("Tests/NoSuchDialog", null));
        Assert.Equal("not find dialog Tests/NoSuchDialog", ex.Message);
        // Lets pending destruction happen first, so the child count shows whether a half-made
        // dialog was left on the canvas.
        Host.Step();
        Assert.False(Dialogs.HasDialog("Tests/NoSuchDialog"));
        Assert.Equal(before, canvas.Transform.ChildCount);

        // A queued request with no template does not hold the queue up.
        var next = DialogTemplates.Register("Next");
        Dialogs.Add("Tests/NoSuchDialog", null);
        Dialogs.Add(next, null);
        // The failing request leaves the queue before the error is raised. The second call
        // therefore reaches the next one instead of failing on the same path again.
        Assert.Throws<InvalidOperationException>(() => Dialogs.TryOpen());
        Dialogs.TryOpen();
        Assert.True(Dialogs.HasDialog(next));
    }

    [Fact]
    public void Template_without_a_dialog_works_as_a_plain_dialog()
    {
        var path = DialogTemplates.Register("Bare", withDialog: false);
        var dialog = Dialogs.Create(path, null, PanelMaskMode.ClickDisappear, null)!;
        // An exact type check: the template has no dialog component, so a plain Dialog has to be
        // added to the copy.
        Assert.Equal(typeof(Dialog), dialog.GetType());
        TapBeside();
        Assert.False(dialog.IsAlive());
        Assert.False(Dialogs.HasDialog(path));
    }

    /// <summary>
    /// The mask is there in all three rows. A tap on it closes the dialog only when the mode is
    /// ClickDisappear and touchEnable is true.
    /// </summary>
    [Theory]
    [InlineData(PanelMaskMode.Block, true, false)]
    [InlineData(PanelMaskMode.ClickDisappear, true, true)]
    [InlineData(PanelMaskMode.ClickDisappear, false, false)]
    public void A_mask_lies_under_the_dialog_and_closes_it_only_when_asked_to(PanelMaskMode mode, bool touchEnable, bool closes)
    {
        var path = DialogTemplates.Register("Masked");
        var results = new List<object?>();
        var dialog = Dialogs.Create(path, null, mode, results.Add)!;
        // Set after creation, so the mask has to read the flag when it is tapped, not when it is
        // built.
        dialog.touchEnable = touchEnable;
        var mask = dialog.Mask!;
        // The mask is a sibling of the dialog, not a child. Its lower index puts it beneath the
        // panel, and it has to be removed separately when the dialog closes.
        Assert.Same(Dialogs.DialogCanvas!.Transform, mask.Transform.Parent);
        Assert.True(mask.Transform.SiblingIndex < dialog.Transform.SiblingIndex);

        // A tap beside the panel lands on the mask.
        TapBeside();
        Assert.Equal(!closes, dialog.IsAlive());
        Assert.Equal(!closes, mask.IsAlive());
        Assert.Equal(closes ? 1 : 0, results.Count);

        if (dialog.IsAlive())
        {
            // A tap on the panel never reaches the mask; the close button closes.
            TapOn(dialog.Owner);
            Assert.True(dialog.IsAlive());
            TapOn(dialog.Transform.Find("Close")!.Owner);
            Assert.False(dialog.IsAlive());
            Assert.False(mask.IsAlive());
        }
    }

    [Fact]
    public void Without_a_mask_the_screens_behind_stay_clickable()
    {
        var path = DialogTemplates.Register("Free");
        int before = Dialogs.DialogCanvas!.Transform.ChildCount;
        var dialog = Dialogs.Create(path, null, PanelMaskMode.None, null)!;
        Assert.Null(dialog.Mask);
        // One more child is the dialog alone; a mask would make it two.
        Assert.Equal(before + 1, Dialogs.DialogCanvas!.Transform.ChildCount);
    }

    [Fact]
    public void Two_dialogs_from_one_template_keep_their_own_callbacks_and_buttons()
    {
        // A path admits one dialog at a time, so the same template object is registered under two
        // paths to have two copies open together.
        var template = ResourceRegistry.Load<ObjectTemplate>(DialogTemplates.Register("Twin"))!;
        var left = UniquePath("Left");
        var right = UniquePath("Right");
        ResourceRegistry.Register(left, template);
        ResourceRegistry.Register(right, template);
        var closed = new List<string>();
        var a = Dialogs.Create(left, "a", PanelMaskMode.ClickDisappear, _ => closed.Add("a"))!;
        var b = Dialogs.Create(right, "b", PanelMaskMode.ClickDisappear, _ => closed.Add("b"))!;
        Assert.NotSame(a.CloseButton, b.CloseButton);

        b.CloseButton!.Click();
        Assert.Equal(["b"], closed);
        Assert.True(Dialogs.HasDialog(left));
        // Lets the closed dialog and its mask go, so the tap beside lands on the mask of the
        // remaining one.
        Host.Step();
        TapBeside();
        Assert.Equal(["b", "a"], closed);
        // Close handlers belong on the copies. One added to the shared template would be found
        // here.
        Assert.Empty(template.Root.GetComponent<RecordingDialog>()!.CloseButton!.OnClick.Handlers);
    }

    [Fact]
    public void The_dialog_canvas_outlives_scene_loads_and_follows_the_new_main_camera()
    {
        var canvas = Dialogs.DialogCanvas!;
        Assert.Equal("DialogCanvas", canvas.Owner.Name);
        Assert.Equal((99, 100f, 5), (canvas.SortingOrder, canvas.PlaneDistance, canvas.Owner.Layer));
        Assert.Equal(FrameworkConfig.RenderMode, canvas.RenderMode);
        Assert.NotNull(canvas.Owner.GetComponent<CanvasFix>());
        Assert.Equal(FrameworkConfig.ReferenceResolution, canvas.Owner.GetComponent<CanvasScaling>()!.ReferenceResolution);

        Camera? sceneCamera = null;
        Scenes.Register(1, "Next", _ => sceneCamera = new SceneObject("Main Camera").AddComponent<Camera>());
        Scenes.Load("Next");
        Host.RunFrames(2);
        Assert.True(canvas.IsAlive());
        Assert.Same(canvas, Dialogs.DialogCanvas);
        // The old camera goes with its scene, so the surviving canvas has to be given the new one
        // after each load.
        Assert.Same(sceneCamera, canvas.WorldCamera);

        // Takes effect at the next scene load, where the canvas then gets the framework's camera
        // rather than the scene's.
        FrameworkConfig.UseFMCamera = true;
        Scenes.Load("Next");
        Host.RunFrames(2);
        Assert.Same(CameraManager.Instance.FMCamera, canvas.WorldCamera);
        Assert.Same(canvas, Dialogs.DialogCanvas);
    }
}
