using System.Numerics;
using Cascade.Engine;
using Cascade.Sdk;

namespace Cascade.Game;

/// <summary>
/// Keeps a control of the top row clear of the publisher's banner, which takes a strip along the
/// top edge: while the SDK has a banner up, the control sits <see cref="BannerHeight"/> lower than
/// its place in the layout.
/// </summary>
public sealed class BannerSpace : Component
{
    /// <summary>The height the banner takes at the top of the screen, in reference pixels.</summary>
    public const float BannerHeight = 34f;

    private LayoutRect? _rect;
    private Vector2 _home;
    private bool _lifted;

    /// <summary>True while the control stands lowered under a banner.</summary>
    public bool Lifted => _lifted;

    protected override void OnCreate()
    {
        _rect = Owner.GetComponent<LayoutRect>();
        if (_rect != null)
            _home = _rect.AnchoredPosition;
    }

    protected override void OnLateFrame()
    {
        if (_rect == null)
            return;
        var lift = OVSDKManager.Instance.IsShowBanner();
        if (lift == _lifted)
            return;
        _lifted = lift;
        _rect.AnchoredPosition = _home + (lift ? new Vector2(0, -BannerHeight) : Vector2.Zero);
    }
}
