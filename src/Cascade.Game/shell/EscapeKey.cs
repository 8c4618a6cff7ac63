using Cascade.Engine;

namespace Cascade.Game;

/// <summary>
/// The Escape key, as desktop games have it: it closes the settings screen when that is open,
/// and otherwise quits at once, asking nothing (the level counter is stored as it goes).
/// </summary>
public sealed class EscapeKey : Component
{
    public UIManager? ui;

    protected override void OnFrame()
    {
        if (!Input.KeyDown(Key.Escape) || ui == null) return;
        if (ui.SETTINGS is { Alpha: > 0 }) ui.CloseSettings();
        else App.Quit();
    }
}
