/*
 * Checks the interface helpers on scene objects built by hand, without drawing anything. Size
 * setters write to the rectangle's size delta and the getters read the resulting rectangle. The
 * alpha and order helpers return the component they act on, adding it when the object has none.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public sealed class UtilityWidgetsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Sizes_work_on_the_size_delta_and_read_the_rectangle()
    {
        var screen = new SceneObject("Screen");
        screen.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", screen.Transform);
        var rect = panel.AddComponent<LayoutRect>();

        Utility.Widgets.SetSize(rect, new Vector2(300, 200));
        // Setting one side must keep the other: the height stays 200 here, and the width stays 320
        // when the height is set next.
        Utility.Widgets.SetWidth(rect, 320);
        Assert.Equal(new Vector2(320, 200), rect.SizeDelta);
        Utility.Widgets.SetHeight(rect, 50);
        Assert.Equal(new Vector2(320, 50), rect.SizeDelta);
        Assert.Equal((320f, 50f), (Utility.Widgets.GetWidth(rect), Utility.Widgets.GetHeight(rect)));
        Assert.Equal(new Vector2(320, 50), Utility.Widgets.GetSize(rect).Size);
    }

    [Fact]
    public void Alpha_and_order_add_their_component_only_once()
    {
        var panel = new SceneObject("Panel");
        var group = Utility.Widgets.SetAlpha(panel, 0.5f);
        // The second call must find the first call's group and change its alpha; a second group on
        // the same object would make the assertions fail.
        Assert.Same(group, Utility.Widgets.SetAlpha(panel, 0.25f));
        Assert.Single(panel.GetComponents<CanvasGroup>());
        Assert.Equal(0.25f, group.Alpha);

        var canvas = Utility.Widgets.SetOrder(panel, 10);
        Assert.Same(canvas, Utility.Widgets.SetOrder(panel, 99));
        Assert.Single(panel.GetComponents<Canvas>());
        Assert.Equal(99, canvas.SortingOrder);
    }

    [Fact]
    public void Colours_come_from_byte_channels()
    {
        // Channels are divided by 255, so 51 becomes 0.2. Alpha is left out and comes out as fully
        // opaque.
        Assert.Equal(new Color(1f, 0f, 51 / 255f, 1f), Utility.Widgets.NewColor(255, 0, 51));
        // 255 / 2 is integer division and gives 127, so alpha is about 0.498, which equals 0.5
        // only when rounded to two decimals.
        Assert.Equal(0.5f, Utility.Widgets.NewColor(0, 0, 0, 255 / 2).A, 2);
        // No touch has been simulated here, and that counts as not being on the interface.
        Assert.True(Utility.Widgets.IsTouchNotOnUI());
    }
}
