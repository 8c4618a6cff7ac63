namespace Cascade.Framework;

/// <summary>Keys of the texts the framework's own templates show; they live in the SDK's text files.</summary>
public static class FrameworkTexts
{
    /// <summary>Key of "OK".</summary>
    public const string Ok = "fm_ok";
    /// <summary>Key of "Cancel".</summary>
    public const string Cancel = "fm_cancel";
    /// <summary>Key of the message box's default title.</summary>
    public const string Tips = "fm_tips";
    /// <summary>Key of the loading indicator's default text.</summary>
    public const string Loading = "fm_loading";
}
