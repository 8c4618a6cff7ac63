using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Sdk;

/// <summary>
/// The user agreement viewer: three pictures from the makers' data server, downloaded side by
/// side without caching and shown one under the other in the order of their numbers whatever
/// order they arrive in. The content is as tall as the pictures that have arrived.
/// </summary>
public class TermsDetailPanel : Dialog
{
    /// <summary>The landscape user agreement viewer's template path.</summary>
    public const string LandscapePath = "SDKPrefabs/Privacy/TermsDetailLSPanel";
    /// <summary>The portrait user agreement viewer's template path.</summary>
    public const string PortraitPath = "SDKPrefabs/Privacy/TermsDetailPPanel";

    /// <summary>The agreement's pictures.</summary>
    public const int PageCount = 3;

    /// <summary>The back button.</summary>
    protected Button? _okBtn;
    /// <summary>The pictures' scroll view.</summary>
    protected ScrollView? _scrollRect;
    private readonly float[] _heights = new float[PageCount];
    private float _totalHeight;

    /// <summary>The viewer's template: <see cref="SDKConfig.TermsDetailPanel"/>, else by orientation.</summary>
    public static string Path() => OVSDKManager.ScreenPath(SDKConfig.TermsDetailPanel, LandscapePath, PortraitPath);

    /// <summary>The n-th picture (1 to 3) of the makers' user agreement for <see cref="SDKConfig.CompanyName"/>, in the player's language.</summary>
    public static string PageAddress(int n) => ComplianceScreens.CompanyAssets() + "agreement_" + n + ".jpg" + ComplianceScreens.LanguageQuery();

    /// <summary>Height of the content so far: the sum of the pictures that have arrived.</summary>
    public float TotalHeight => _totalHeight;

    /// <summary>Finds its parts in the template and binds the back button.</summary>
    protected override void OnCreate()
    {
        _okBtn = GetCompoentWithPath<Button>("OKBtn");
        _scrollRect = GetCompoentWithPath<ScrollView>("ScrollView");
        _okBtn?.OnClick.Add(OnOKBtnClick);
    }

    /// <summary>Fetches the agreement's pictures.</summary>
    public override void Init(object? param)
    {
        base.Init(param);
        _totalHeight = 0;
        var loader = HttpManager.Instance.GetImageLoder();
        for (int n = 1; n <= PageCount; n++)
        {
            int index = n - 1;
            loader.GetTexture(PageAddress(n), (Texture texture) => OnPicture(index, texture), cacheToMemory: false, cacheToLocal: false);
        }
    }

    private void OnPicture(int index, Texture texture)
    {
        // A picture that arrives after the viewer has gone is dropped.
        if (!this.IsAlive() || _scrollRect?.Content is not { } content || index >= content.Transform.ChildCount)
            return;
        var page = content.Transform.GetChild(index).Owner;
        if (page.GetComponent<TextureView>() is { } view)
            view.Texture = texture;
        page.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(texture.Width, texture.Height);
        _heights[index] = texture.Height;
        _totalHeight += texture.Height;
        content.SetHeight(_totalHeight);
        Stack(content);
    }

    /// <summary>Each page under the ones before it, and the whole narrowed to the viewport when a picture is wider.</summary>
    private void Stack(LayoutRect content)
    {
        float y = 0, widest = 0;
        for (int i = 0; i < PageCount && i < content.Transform.ChildCount; i++)
        {
            var rect = content.Transform.GetChild(i).Owner.GetComponent<LayoutRect>()!;
            rect.AnchoredPosition = new Vector2(0, -y);
            y += _heights[i];
            widest = MathF.Max(widest, rect.SizeDelta.X);
        }
        var viewport = _scrollRect?.Viewport?.Size.X ?? 0;
        float scale = widest > viewport && viewport > 0 ? viewport / widest : 1f;
        content.Transform.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>Back: closes the viewer.</summary>
    public void OnOKBtnClick() => Close(true);
}
