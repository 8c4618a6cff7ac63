/*
 * Checks the path lookups of BaseComponent and the per-frame motion of RotationFloat on small
 * scenes built in code. The host is created before each test and disposed after it, and the motion
 * test moves time on only by calling Step.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public sealed class BaseComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Panel : BaseComponent { }

    private sealed class Marker : Component { }

    [Fact]
    public void Path_lookups_find_descendants_components_or_none()
    {
        var root = new SceneObject("Panel");
        var panel = root.AddComponent<Panel>();
        var bg = new SceneObject("Bg", root.Transform);
        var ok = new SceneObject("Ok", bg.Transform);
        var marker = ok.AddComponent<Marker>();

        Assert.Same(marker, panel.GetCompoentWithPath<Marker>("Bg/Ok"));
        Assert.Same(marker, panel.GetCompoentWithParent<Marker>(bg.Transform, "Ok"));
        // Null covers two cases: "Bg" exists but has no Marker yet, and "Bg/Cancel" does not
        // exist. This must run before the next step adds a Marker to "Bg".
        Assert.Null(panel.GetCompoentWithPath<Marker>("Bg"));
        Assert.Null(panel.GetCompoentWithPath<Marker>("Bg/Cancel"));

        // The first call adds the component and the second finds it, so the count stays at one. A
        // path that leads nowhere throws instead.
        var added = panel.GetOrAndCompoentWithPath<Marker>("Bg");
        Assert.Same(added, panel.GetOrAndCompoentWithPath<Marker>("Bg"));
        Assert.Single(bg.GetComponents<Marker>());
        Assert.Same(marker, panel.GetOrAndCompoentWithPath<Marker>("Bg/Ok"));
        Assert.Throws<InvalidOperationException>(() => panel.GetOrAndCompoentWithPath<Marker>("Nope"));
    }

    [Fact]
    public void Rotation_float_spins_about_its_own_axes_and_bobs_per_frame()
    {
        var coin = new SceneObject("Coin");
        coin.Transform.LocalPosition = new Vector3(1, 2, 3);
        var spin = coin.AddComponent<RotationFloat>();
        spin.isFloat = true;

        _host.Step(0.1f);

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -5f * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, coin.Transform.LocalRotation)) > 0.99999f);
        // One frame moves the phase to 0.03, so the height is 2 + cos(0.03) * 0.2, about 2.2.
        Assert.Equal(new Vector3(1, 2 + MathF.Cos(0.03f) * 0.2f, 3), coin.Transform.LocalPosition);

        _host.Step(0.5f); // the phase steps per frame, whatever the frame's length
        Assert.Equal(0.06f, spin.radian, 5);
    }
}
