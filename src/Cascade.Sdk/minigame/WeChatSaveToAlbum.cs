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

    /// <summary>The single instance, made at first use.</summary>
    public static WeChatSaveToAlbum GetInstance() => _instance ??= new WeChatSaveToAlbum();

    internal static void Reset() => _instance = null;

    /// <summary>Keeps the callbacks and the picture as JPEG (<see cref="LastPicture"/>); off the host nothing is saved and neither callback runs.</summary>
    public void SaveImageToAlbum(Texture? texture, Action? suc, Action<string>? fail)
    {
        _saveSuc = suc;
        _saveFailed = fail;
        LastPicture = texture?.EncodeJpg();
    }

    /// <summary>Nothing off the host.</summary>
    public void SaveToFile(byte[] bytes, Action? suc, Action<string>? fail) { }

    /// <summary>Nothing off the host.</summary>
    public void SaveImageToPhotosAlbum() { }
}
