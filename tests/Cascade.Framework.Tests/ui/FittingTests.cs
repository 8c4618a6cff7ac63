/*
 * Checks how the canvas fix, the dialog scale and the framework camera follow the screen size and
 * FrameworkConfig.ReferenceResolution. That setting is static, so the value found when the test
 * object is built is kept in a field and put back by Dispose. Tests that need an engine open a
 * HeadlessHost of their own, which ends with the test body, before Dispose runs. The setting is
 * written before the code that reads it is started.
 */
using System.Numerics;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public sealed class FittingTests : IDisposable
{
    private readonly Vector2 _reference = FrameworkConfig.ReferenceResolution;

    public void Dispose() => FrameworkConfig.ReferenceResolution = _reference;

    [Theory]
    [InlineData(1920, 1080, 0f)] // ratio 1.78: follow the width
    [InlineData(2048, 1536, 1f)] // a tablet, 1.33: follow the height
    [InlineData(1080, 2340, 0f)] // a tall phone, 2.17
    [InlineData(1000, 1000, 1f)] // square
    [InlineData(540, 960, 0f)]
    public void Canvas_fix_follows_the_height_only_on_squarish_screens(int width, int height, float match)
    {
        FrameworkConfig.ReferenceResolution = new Vector2(1080, 1920);
        using var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        var obj = new SceneObject("Screen");
        obj.AddComponent<Canvas>();
        var scaler = obj.AddComponent<CanvasScaling>();
        // Starts from the other mode, so the first assertion proves that CanvasFix changed it. No
        // frame is stepped: adding the component must be enough.
        scaler.Mode = CanvasScaleMode.ConstantPixelSize;
        obj.AddComponent<CanvasFix>();

        Assert.Equal(CanvasScaleMode.ScaleWithScreenSize, scaler.Mode);
        Assert.Equal(new Vector2(1080, 1920), scaler.ReferenceResolution);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    [Theory]
    [InlineData(CanvasFix.FixLifeCycle.Enabled)]
    [InlineData(CanvasFix.FixLifeCycle.FirstFrame)]
    public void Canvas_fix_runs_at_the_moment_it_names(CanvasFix.FixLifeCycle moment)
    {
        using var host = new HeadlessHost();
        var template = new ObjectTemplate("Screen");
        template.Root.AddComponent<Canvas>();
        var scaler = template.Root.AddComponent<CanvasScaling>();
        // 0.5 is neither of the fix's two results, 0 and 1, so it shows that the fix has not run
        // yet.
        scaler.MatchWidthOrHeight = 0.5f;
        // Set on the template, so the live copy already carries the moment when it is enabled.
        template.Root.AddComponent<CanvasFix>()._fixLifeCycle = moment;

        var live = SceneObject.Instantiate(template).GetComponent<CanvasScaling>()!;
        Assert.Equal(moment == CanvasFix.FixLifeCycle.Enabled ? 0f : 0.5f, live.MatchWidthOrHeight);
        host.Step();
        Assert.Equal(0f, live.MatchWidthOrHeight);
    }

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(1280, 720, 0.6667f)]
    [InlineData(720, 1280, 0.6667f)]
    [InlineData(2560, 1080, 1.3333f)]
    [InlineData(1080, 1080, 1f)] // square counts as portrait
    public void Dialog_fix_scales_by_the_larger_axis_of_the_reference(int width, int height, float scale)
    {
        FrameworkConfig.ReferenceResolution = new Vector2(width, height);
        // 2560 × 1080 gives 2560 / 1920 = 1.3333, and 720 × 1280 gives 1280 / 1920 = 0.6667.
        Assert.Equal(scale, DialogFix.GetScale(), 4);
    }

    [Theory]
    [InlineData(1920, 1080, 5.4f)]
    [InlineData(1280, 720, 3.6f)]
    public void The_framework_camera_shows_only_screens_over_the_world(int width, int height, float size)
    {
        FrameworkConfig.ReferenceResolution = new Vector2(width, height);
        using var host = new HeadlessHost();
        var world = new SceneObject("Main Camera").AddComponent<Camera>();
        var camera = CameraManager.Instance.FMCamera!;

        Assert.Equal("FMCamera", camera.Owner.Name);
        // Half the reference height over 100: 1080 / 2 / 100 = 5.4 and 720 / 2 / 100 = 3.6.
        Assert.Equal(size, camera.OrthographicSize, 4);
        Assert.Equal((CameraClear.DepthOnly, 32, 10f, 300f), (camera.ClearFlags, camera.CullingMask, camera.Depth, camera.FarClipPlane));
        Assert.Equal(new Vector3(0, 1, -10), camera.Transform.Position);
        // The framework's camera must not take over as the main one.
        Assert.Same(world, Camera.Main);

        Scenes.Register(1, "Next", _ => { });
        Scenes.Load("Next");
        host.RunFrames(2);
        Assert.True(camera.IsAlive());
        Assert.Same(camera, CameraManager.Instance.FMCamera);
    }
}
