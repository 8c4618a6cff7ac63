namespace Cascade.Framework;

/// <summary>Keys of the texts the framework's own templates show; they live in the SDK's text files.</summary>
public static class FrameworkTexts
{
    public const string Ok = "fm_ok";
    public const string Cancel = "fm_cancel";
    public const string Tips = "fm_tips";
    public const string Loading = "fm_loading";
}
