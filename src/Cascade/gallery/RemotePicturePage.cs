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
    /// <summary>A failed download never calls back; after this long the page says it failed.</summary>
    private const float PatienceSeconds = 10f;

    public static GalleryPage Page()
    {
        var canvas = new PageCanvas();
        return new GalleryPage("remote-picture", "gallery_page_remote_picture", () => canvas.Show("RemotePicturePage", (kit, page) => Build(kit, page)), canvas.Hide);
    }

    public static TextureView Build(ScreenKit kit, SceneObject page)
    {
        var frameSize = kit.Pick(new Vector2(980, 667), new Vector2(840, 580));
        float frameY = kit.Pick(160f, 80f);
        var frame = kit.Place(page, "Frame", new Vector2(0.5f, 0.5f), new Vector2(0, frameY), frameSize);
        kit.RoundedImage(frame, new Color(0.8f, 0.85f, 0.92f), 24);
        // The picture is 3 : 2; it keeps that shape inside the frame.
        var inner = frameSize - new Vector2(40, 40);
        var pictureSize = inner.X / inner.Y > 1.5f ? new Vector2(inner.Y * 1.5f, inner.Y) : new Vector2(inner.X, inner.X / 1.5f);
        var picture = kit.Place(frame, "Picture", new Vector2(0.5f, 0.5f), Vector2.Zero, pictureSize).AddComponent<TextureView>();
        picture.Color = Color.Clear;

        float below = frameY - frameSize.Y / 2;
        var status = kit.Label(kit.Place(page, "Status", new Vector2(0.5f, 0.5f), new Vector2(0, below - 70), new Vector2(1000, 70)),
            PageCanvas.Text("gallery_picture_loading"), 38, PageCanvas.Ink);
        var address = PictureServer.PictureAddress();
        kit.Label(kit.Place(page, "Address", new Vector2(0.5f, 0.5f), new Vector2(0, below - 140), new Vector2(1000, 60)),
            address, 28, new Color(0.4f, 0.45f, 0.55f));

        bool fromFile = address.StartsWith("file://", StringComparison.Ordinal);
        HttpManager.Instance.GetImageLoder().GetTexture(address, (texture, key) =>
        {
            if (!picture.IsAlive()) return;
            picture.Texture = texture;
            picture.Color = Color.White;
            var kind = fromFile ? "gallery_picture_file"
                : key.StartsWith("file://", StringComparison.Ordinal) ? "gallery_picture_disk" : "gallery_picture_network";
            status.Text = PageCanvas.Text(kind, texture.Width, texture.Height);
        });
        RoutineManager.Instance.Delay(PatienceSeconds, () =>
        {
            if (status.IsAlive() && picture.Texture == null) status.Text = PageCanvas.Text("gallery_picture_failed");
        });
        return picture;
    }
}
