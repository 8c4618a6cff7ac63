namespace Cascade.Framework;

/// <summary>What lies behind a dialog.</summary>
public enum PanelMaskMode
{
    /// <summary>No mask; screens behind the dialog stay clickable.</summary>
    None = 0,
    /// <summary>A mask that swallows clicks behind the dialog (the default everywhere).</summary>
    Block = 1,
    /// <summary>A mask that also closes the dialog when clicked.</summary>
    ClickDisappear = 2,
}
