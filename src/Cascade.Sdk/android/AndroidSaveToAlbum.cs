using System.Globalization;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// Writes a picture into the device's camera folder and has the media scanner index it. The
/// permission and the scanner are the host's (through the host bridge).
/// </summary>
public sealed class AndroidSaveToAlbum
{
    /// <summary>The permission asked for before writing to the album.</summary>
    public const string WritePermission = "android.permission.WRITE_EXTERNAL_STORAGE";
    /// <summary>The host class whose <c>scanFile</c> indexes a saved picture.</summary>
    public const string MediaScannerClassName = "android.media.MediaScannerConnection";

    /// <summary>The camera folder; a host that keeps its pictures elsewhere (the desktop's simulated phone) sets its own.</summary>
    public static string AlbumFolder = "/sdcard/DCIM/Camera";

    private static AndroidSaveToAlbum? _instance;

    private Action? _saveSuc;
    private Action<string>? _saveFailed;

    /// <summary>The single instance, made at first use.</summary>
    public static AndroidSaveToAlbum GetInstance() => _instance ??= new AndroidSaveToAlbum();

    internal static void Reset() => _instance = null;

    /// <summary>Writes the picture as a PNG into <see cref="AlbumFolder"/> and has it indexed; without the permission it asks for it and stops (one line).</summary>
    public void SaveImageToAlbum(Texture? texture, Action? suc, Action<string>? fail)
    {
        _saveSuc = suc;
        _saveFailed = fail;
        if (!HasPermission())
        {
            RequestPermission();
            Log("SaveImages.fail not ExternalStorageWrite Permission");
            return;
        }
        try
        {
            if (texture == null)
                throw new ArgumentNullException(nameof(texture), "texture is null");
            Directory.CreateDirectory(AlbumFolder);
            var path = AlbumFolder + "/image_" + DateTime.Now.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture) + ".png";
            // A readable copy of the same size: the source may be changed or drawn while we encode.
            var copy = new Texture(texture.Width, texture.Height, (byte[])texture.Pixels.Clone(), texture.Name);
            File.WriteAllBytes(path, copy.EncodePng());
            var scanner = HostBridge.FindClass(MediaScannerClassName) ?? throw new HostException(MediaScannerClassName + ": no such host class");
            scanner.CallStatic("scanFile", CurrentActivity(), new[] { path }, null, null);
            _saveSuc?.Invoke();
        }
        catch (Exception ex)
        {
            Log("SaveImages.fail " + ex.Message);
            _saveFailed?.Invoke(ex.Message);
        }
    }

    /// <summary>Whether the write permission is held; when it is not, it is asked for (and one line logged).</summary>
    public bool HasSaveImageToAlbumPermission()
    {
        if (HasPermission())
            return true;
        RequestPermission();
        Log("SaveImages.fail not ExternalStorageWrite Permission");
        return false;
    }

    private static bool HasPermission()
    {
        try
        {
            return Player()?.CallStatic<bool>("hasPermission", WritePermission) ?? false;
        }
        catch (Exception ex)
        {
            Log("SaveImages.fail " + ex.Message);
            return false;
        }
    }

    private static void RequestPermission()
    {
        try
        {
            Player()?.CallStatic("requestPermission", WritePermission);
        }
        catch (Exception ex)
        {
            Log("SaveImages.fail " + ex.Message);
        }
    }

    private static object? CurrentActivity()
    {
        var player = Player();
        return player != null && player.HasStaticField("currentActivity") ? player.GetStatic("currentActivity") : null;
    }

    private static HostClass? Player() => HostBridge.FindClass(HostBridge.PlayerClassName);

    private static void Log(string message) => Utility.Debug.LogSDK(message);
}
