/*
 * Opens a small desktop window on a virtual display and checks that this alone fills the graphics
 * fields of DeviceInfo. Those fields are static, so the field initialiser saves them before the
 * test body runs and Dispose puts them back for later tests. Without a display the test is
 * skipped.
 */
using Cascade.Engine;
using Cascade.Engine.Desktop;

namespace Cascade.Tests;

/// <summary>What the real window's OpenGL context says of the graphics device.</summary>
public sealed class GraphicsInfoTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cascade-gpu-" + Guid.NewGuid().ToString("N"));
    private readonly (string, string, string, string, int) _saved =
        (DeviceInfo.GraphicsDeviceName, DeviceInfo.GraphicsDeviceVendor, DeviceInfo.GraphicsDeviceType, DeviceInfo.GraphicsDeviceVersion, DeviceInfo.GraphicsMemorySize);

    public void Dispose()
    {
        (DeviceInfo.GraphicsDeviceName, DeviceInfo.GraphicsDeviceVendor, DeviceInfo.GraphicsDeviceType, DeviceInfo.GraphicsDeviceVersion, DeviceInfo.GraphicsMemorySize) = _saved;
        // A skipped test may never have made the folder; the DirectoryNotFoundException this
        // raises is an IOException, so it is swallowed too.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Opening_the_window_reads_the_drivers_vendor_renderer_and_version()
    {
        using var display = VirtualDisplay.Open();
        Skip.If(display == null, "no display here and no Xvfb to make one");
        (DeviceInfo.GraphicsDeviceName, DeviceInfo.GraphicsDeviceVendor, DeviceInfo.GraphicsDeviceType, DeviceInfo.GraphicsDeviceVersion) = ("", "", "", "");
        // The four texts were blanked just above and no frame is stepped, so what the asserts find
        // was written while the window was being constructed.
        using var window = new DesktopHost(new DesktopOptions
        {
            ScreenWidth = 64, ScreenHeight = 64, TargetFps = 0, Audio = false, SplashSeconds = 0,
            DataFolder = Path.Combine(_folder, "data"),
        });

        Assert.NotEqual("", DeviceInfo.GraphicsDeviceName);
        Assert.NotEqual("", DeviceInfo.GraphicsDeviceVendor);
        Assert.StartsWith("OpenGL", DeviceInfo.GraphicsDeviceType, StringComparison.Ordinal);
        // "OpenGL 4.5" and "OpenGL ES 3.2" both match; a bare "4.5" does not.
        Assert.Matches(@"^OpenGL (ES )?\d+\.\d+", DeviceInfo.GraphicsDeviceVersion);
        // Mesa's drivers answer the renderer query with their memory.
        if (DeviceInfo.GraphicsDeviceVersion.Contains("Mesa", StringComparison.Ordinal))
            Assert.True(DeviceInfo.GraphicsMemorySize > 0, "Mesa says how much memory it has");
    }
}
