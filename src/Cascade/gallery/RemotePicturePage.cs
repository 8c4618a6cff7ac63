using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Gallery;

/// <summary>
/// The gallery's remote picture: fetched through the framework's image loader from the local
/// picture server; on the next start it comes from the loader's disk cache (the line below the
/// picture says which).
/// </summary>
internal static class RemotePicturePage
{
    private static readonly Color Ink = new(0.15f, 0.18f, 0.25f);

    public static TextureView Build(ScreenKit kit, SceneObject page)
    {
        kit.Label(kit.Place(page, "Title", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(1000, 90)),
            "远程图片 · 图片加载器", 52, Ink, bold: true);
        var frame = kit.Place(page, "Frame", new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(980, 680));
        kit.RoundedImage(frame, new Color(0.8f, 0.85f, 0.92f), 24);
        var picture = kit.Place(frame, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(940, 627)).AddComponent<TextureView>();
        picture.Color = new Color(1, 1, 1, 0);
        var status = kit.Label(kit.Place(page, "Status", new Vector2(0.5f, 0.5f), new Vector2(0, -330), new Vector2(1000, 200)), "正在下载…", 36, Ink);

        var address = PictureServer.PictureAddress();
        kit.Label(kit.Place(page, "Address", new Vector2(0.5f, 0.5f), new Vector2(0, -470), new Vector2(1000, 80)), address, 28, new Color(0.4f, 0.45f, 0.55f));
        bool fromFile = address.StartsWith("file://", StringComparison.Ordinal);
        HttpManager.Instance.GetImageLoder().GetTexture(address, (texture, key) =>
        {
            if (!picture.IsAlive()) return;
            picture.Texture = texture;
            picture.Color = Color.White;
            status.Text = fromFile ? $"{texture.Width}×{texture.Height}，来自数据目录中的文件"
                : key.StartsWith("file://", StringComparison.Ordinal) ? $"{texture.Width}×{texture.Height}，来自磁盘缓存"
                : $"{texture.Width}×{texture.Height}，来自网络，已存入磁盘缓存";
        });
        // A failed download never calls back: say so once it is clearly late.
        RoutineManager.Instance.Delay(10f, () =>
        {
            if (status.IsAlive() && picture.Texture == null) status.Text = "图片下载失败";
        });
        return picture;
    }
}
