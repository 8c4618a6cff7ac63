/*
 * Checks what copying does to interface objects: how button listeners are rebound when a dialog
 * template is instantiated, and how an atlas names the sprites it hands out. The dialog test
 * builds a template, clones it under a live canvas, taps the clone's button and compares the
 * counts on both sides.
 */
using System.Numerics;

namespace Cascade.Engine.Tests.ui;

public class ScreenCloneTests
{
    private sealed class Dialog : Component
    {
        public int Closes;
        public void Close() => Closes++;
    }

    [Fact]
    public void A_cloned_dialog_s_button_calls_the_clone_and_keeps_listeners_that_point_outside()
    {
        using var host = new HeadlessHost();
        var canvas = UiScene.Canvas("DialogCanvas");
        var template = new ObjectTemplate("AlertOK");
        var root = template.Root;
        root.AddComponent<LayoutRect>().SizeDelta = new Vector2(400, 300);
        var dialog = root.AddComponent<Dialog>();
        var okObject = new SceneObject("OkBtn", root.Transform);
        okObject.AddComponent<LayoutRect>().SizeDelta = new Vector2(200, 80);
        okObject.AddComponent<ImageView>();
        var ok = okObject.AddComponent<Button>();
        // This listener's target is a component inside the template, so cloning must redirect it
        // to the copy's Dialog. The lambda below captures only an outside counter and must be kept
        // as it is.
        ok.OnClick.Add(dialog.Close);
        int outside = 0;
        ok.OnClick.Add(() => outside++);

        var copy = SceneObject.Instantiate(template, canvas.Transform);
        host.Tap(UiScene.Middle);
        host.RunFrames(2);

        Assert.Equal(1, copy.GetComponent<Dialog>()!.Closes);
        Assert.Equal(0, dialog.Closes);
        Assert.Equal(1, outside);
        Assert.Equal(2, ok.OnClick.Count); // the template's own list is untouched
    }

    [Fact]
    public void An_atlas_hands_out_copies_named_with_clone_in_atlas_order()
    {
        var tex = new Texture(64, 32, "ui");
        var atlas = new SpriteAtlas("UIAtlas", new[]
        {
            new Sprite(tex, new Rect(0, 0, 32, 32), name: "star"),
            new Sprite(tex, new Rect(32, 0, 32, 32), name: "coin"),
        });
        // The copies carry the suffix, but lookup goes by the plain name: "coin" is found,
        // "coin(Clone)" gives null.
        Assert.Equal(new[] { "star(Clone)", "coin(Clone)" }, atlas.GetSprites().Select(s => s.Name).ToArray());
        Assert.Equal(new Rect(32, 0, 32, 32), atlas.GetSprite("coin")!.Rect);
        Assert.Null(atlas.GetSprite("coin(Clone)"));
    }
}
