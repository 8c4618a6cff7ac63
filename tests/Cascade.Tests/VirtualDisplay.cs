using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cascade.Tests;

/// <summary>
/// A display for tests that open the real window: the one this process has, or on Linux without
/// one a virtual X server (Xvfb) of the test's own, gone again at <see cref="Dispose"/>.
/// </summary>
/// <remarks>
/// Xvfb, as xvfb-run starts it, resets when its last client leaves and for that moment refuses
/// new ones: a window opened just after the last one closed would find no display. On a display
/// this process was given, one connection is held for the whole run, so the server never resets
/// under the tests; a server of the test's own is started not to reset at all.
/// </remarks>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    private VirtualDisplay(Process? server) => _server = server;

    /// <summary>A display to open windows on, or none (no display and no Xvfb installed).</summary>
    public static VirtualDisplay? Open()
    {
        if (!OperatingSystem.IsLinux()) return new VirtualDisplay(null);
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            KeepGivenDisplay();
            return new VirtualDisplay(null);
        }
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The server picks a free display number and writes it to its standard output.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1024x768x24", "-nolisten", "tcp", "-noreset" }) start.ArgumentList.Add(a);
        var server = Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number) || server.HasExited)
        {
            Stop(server);
            return null;
        }
        SetDisplay(":" + number.Trim());
        return new VirtualDisplay(server);
    }

    private static IntPtr _kept;

    // Held until the process ends. The first connection may meet a reset that an earlier
    // client's leaving began: the server takes new clients again once it is through.
    private static void KeepGivenDisplay()
    {
        if (_kept != IntPtr.Zero || !NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)) return;
        var waited = Stopwatch.StartNew();
        unsafe
        {
            while ((_kept = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero)) == IntPtr.Zero && waited.Elapsed.TotalSeconds < 30)
                Thread.Sleep(20);
        }
    }

    // The window library reads the process's own environment, which the runtime's copy does not reach.
    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        unsafe
        {
            if (value != null && NativeLibrary.TryGetExport(libc, "setenv", out var set))
            {
                var name = Marshal.StringToHGlobalAnsi("DISPLAY");
                var text = Marshal.StringToHGlobalAnsi(value);
                ((delegate* unmanaged<IntPtr, IntPtr, int, int>)set)(name, text, 1);
                Marshal.FreeHGlobal(name);
                Marshal.FreeHGlobal(text);
            }
            else if (value == null && NativeLibrary.TryGetExport(libc, "unsetenv", out var unset))
            {
                var name = Marshal.StringToHGlobalAnsi("DISPLAY");
                ((delegate* unmanaged<IntPtr, int>)unset)(name);
                Marshal.FreeHGlobal(name);
            }
        }
    }

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    public void Dispose()
    {
        if (_server == null) return;
        SetDisplay(null);
        Stop(_server);
    }
}
