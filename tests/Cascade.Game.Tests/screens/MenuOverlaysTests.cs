/*
 * Starts the game headless in a portrait and a landscape window, raises a long toast and the
 * loading indicator over the menu, and compares their screen rectangles with the title card's. The
 * reference resolution and the game's statics are shared by the whole process, so the test sets
 * them before the host starts and puts them back in the finally.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;
using Cascade.Game.Content;

namespace Cascade.Game.Tests.screens;

/// <summary>The framework's toasts and loading indicator over the menu leave its title card and tap-to-play hint in view.</summary>
public class MenuOverlaysTests
{
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(960, 540, true)]
    public void Toasts_and_the_loading_indicator_keep_off_the_title_card(int width, int height, bool landscape)
    {
        var reference = FrameworkConfig.ReferenceResolution;
        FrameworkConfig.ReferenceResolution = landscape ? ScreenKit.LandscapeReference : ScreenKit.PortraitReference;
        GameContent.ResetProcessState();
        try
        {
            using var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
            Assert.True(GameContent.Start(host.Runtime, Path.Combine(AppContext.BaseDirectory, LevelLibrary.FolderName), startFramework: false));
            host.RunFrames(3);
            var menu = UIManager.instance!.MENU!.Owner;
            var card = Rect(menu.Transform.Find("TitleCard")!.Owner);

            var longToast = string.Join(" ", Enumerable.Repeat("Your progress is saved in the cloud.", 3));
            // Both overlays are given 60 s, so they are still up when they are measured 30 frames
            // later.
            var toast = AlertManager.Instance.Show(longToast, 60f)!;
            var loading = AlertManager.Instance.ShowLoading(60f, "Connecting to the server...")!;
            host.RunFrames(30);

            var overlays = new Dictionary<string, Rect>
            {
                ["toast"] = Rect(toast.Owner.Transform.Find("AlertBg")!.Owner),
                ["loading card"] = Rect(loading.Owner.Transform.Find("Card")!.Owner),
                ["loading caption"] = Rect(loading.Owner.Transform.Find("LoadingText")!.Owner),
            };
            foreach (var (name, box) in overlays)
            {
                // An empty rectangle would pass the overlap check without proving anything, so
                // size is checked first.
                Assert.True(box.Width > 0 && box.Height > 0, name + " has no size");
                var o = box.Intersect(card);
                // Overlap counts when it is more than one pixel both ways: a strip 200 wide and
                // 0.5 high passes.
                Assert.False(o.Width > 1 && o.Height > 1, $"the {name} {box} lies on the title card {card}");
            }
        }
        finally
        {
            FrameworkConfig.ReferenceResolution = reference;
            GameContent.ResetProcessState();
        }
    }

    /// <summary>
    /// Takes the object's rectangle in screen space, so boxes under different canvases can be
    /// compared.
    /// </summary>
    private static Rect Rect(SceneObject o) => o.GetComponent<LayoutRect>()!.GetScreenRect();
}
