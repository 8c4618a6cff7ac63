namespace Cascade.Framework;

public sealed partial class HttpManager
{
    private ImageLoder? _imageLoder;

    /// <summary>The image loader, created on the first call.</summary>
    public ImageLoder GetImageLoder() => _imageLoder ??= new ImageLoder();

    /// <summary>Forgets the single instance, so the next use starts afresh (tests of the start-up).</summary>
    internal static void ResetInstance() => _instance = null;
}
