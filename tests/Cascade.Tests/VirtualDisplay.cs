using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cascade.Tests;

/// <summary>
/// A display for tests that open the real window: the one this process has, or on Linux without
/// one a virtual X server (Xvfb) of the test's own, gone again at <see cref="Dispose"/>.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _server;

    private VirtualDisplay(Process? server) => _server = server;

    /// <summary>A display to open windows on, or none (no display and no Xvfb installed).</summary>
    public static VirtualDisplay? Open()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return new VirtualDisplay(null);
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb == null) return null;
        var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The server picks a free display number and writes it to its standard output.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1024x768x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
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
