using System.Numerics;
using Cascade.Engine;

namespace Cascade.Sdk;

internal static partial class ComplianceTemplates
{
    /// <summary>
    /// The editor's simulated banner: a strip across the top edge of the alert canvas, labelled as
    /// a test ad. The editor sets its height from its banner style.
    /// </summary>
    internal static ObjectTemplate EditorBanner()
    {
        var kit = PortraitKit;
        var t = new ObjectTemplate("BannerImage");
        var root = t.Root;
        new Placement(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0, 300)).ApplyTo(root.AddComponent<LayoutRect>());
        kit.Image(root, new Color(0.12f, 0.14f, 0.20f, 0.92f));
        kit.Label(root, "测试横幅 TEST BANNER", 48, Accent, bold: true);
        return t;
    }
}
