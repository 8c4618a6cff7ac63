namespace Cascade.Framework;

/// <summary>What a web-file download hands its callback: the body, success, and progress while waiting.</summary>
public sealed class LoadWebFileResult
{
    /// <summary>Whole seconds.</summary>
    public int timeout = 5;
    /// <summary>Not filled by the loader.</summary>
    public string url = "";
    /// <summary>The body as text.</summary>
    public string text = "";
    /// <summary>The body's bytes.</summary>
    public byte[] data = [];
    /// <summary>True when the body arrived.</summary>
    public bool success;
    /// <summary>0–1, updated every frame while waiting.</summary>
    public float progress;
    /// <summary>Called with the download's progress, 0..1, while waiting.</summary>
    public Action<float>? onProgressChange;
}
