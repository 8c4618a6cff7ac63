using Cascade.Engine;

namespace Cascade.Sdk;

/// <summary>Saving a picture on the WeChat host. Off that host the picture is encoded and nothing is saved; neither callback runs.</summary>
public sealed class WeChatSaveToAlbum
{
    private static WeChatSaveToAlbum? _instance;

    private Action? _saveSuc;
    private Action<string>? _saveFailed;

    /// <summary>The picture of the latest save, as JPEG.</summary>
    public byte[]? LastPicture { get; private set; }

    public static WeChatSaveToAlbum GetInstance() => _instance ??= new WeChatSaveToAlbum();

    internal static void Reset() => _instance = null;

    public void SaveImageToAlbum(Texture? texture, Action? suc, Action<string>? fail)
    {
        _saveSuc = suc;
        _saveFailed = fail;
        LastPicture = texture?.EncodeJpg();
    }

    public void SaveToFile(byte[] bytes, Action? suc, Action<string>? fail) { }

    public void SaveImageToPhotosAlbum() { }
}
