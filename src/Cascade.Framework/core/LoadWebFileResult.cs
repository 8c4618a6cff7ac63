namespace Cascade.Framework;

/// <summary>What a web-file download hands its callback: the body, success, and progress while waiting.</summary>
public sealed class LoadWebFileResult
{
    /// <summary>Whole seconds.</summary>
    public int timeout = 5;
    /// <summary>Not filled by the loader.</summary>
    public string url = "";
    public string text = "";
    public byte[] data = [];
    public bool success;
    /// <summary>0–1, updated every frame while waiting.</summary>
    public float progress;
    public Action<float>? onProgressChange;
}
