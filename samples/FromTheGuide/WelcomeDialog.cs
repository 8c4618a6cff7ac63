/*
 * Builds the greeting dialog in code as a template, which Program registers under Path and
 * GameScreen opens by that same path with the formatted greeting as its parameter.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;

namespace FromTheGuide;

/// <summary>The greeting: a message and an OK button, growing in and shrinking out.</summary>
internal sealed class WelcomeDialog : Dialog
{
    public const string Path = "Prefabs/WelcomeDialog";

    public TextLabel? message;

    public override void Init(object? param)
    {
        // A parameter that is not a string, or is null, leaves the message empty instead of
        // throwing.
        base.Init(param);
        if (message != null)
            message.Text = param as string ?? "";
    }

    public void OnOk()
    {
        // Set before Close so the answer is in place when closing starts; GameScreen thanks the
        // player only for OK.
        Result = UIResult.OK;
        Close(true);
    }

    public static ObjectTemplate Template()
    {
        var kit = new ScreenKit(ScreenKit.PortraitReference);
        var template = new ObjectTemplate("WelcomeDialog");
        var root = template.Root;
        Placement.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 600)).ApplyTo(root.AddComponent<LayoutRect>());
        kit.RoundedImage(root, Color.White, 40);
        var dialog = root.AddComponent<WelcomeDialog>();
        root.AddComponent<DialogShowHideScaleAnim>();
        dialog.message = kit.Label(kit.Place(root, "Message", new Vector2(0.5f, 0.65f), Vector2.Zero, new Vector2(820, 240)), "", 44, Color.Black);
        // HeadlessPlayer finds this button by its object name, so renaming it makes that step time
        // out.
        kit.PillButton(kit.Place(root, "OkButton", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(360, 110)),
            "OK", new Color(0.27f, 0.74f, 0.42f), dialog.OnOk);
        return template;
    }
}
