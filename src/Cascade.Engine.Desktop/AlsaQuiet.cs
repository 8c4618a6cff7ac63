using System.Runtime.InteropServices;

namespace Cascade.Engine.Desktop;

/// <summary>
/// Keeps the Linux sound library (ALSA) from writing its own error lines to the terminal while
/// the audio device is opened; its default reporting comes back at the end of the scope.
/// Elsewhere, or without the library, it does nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private delegate int SetHandler(IntPtr handler);

    public static IDisposable Begin()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return Scope.None;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export)) return Scope.None;
        var set = Marshal.GetDelegateForFunctionPointer<SetHandler>(export);
        delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> quiet = &Ignore;
        set((IntPtr)quiet);
        return new Scope(() => set(IntPtr.Zero));
    }

    // The library's handler takes (file, line, function, error, format, ...); every line is dropped.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    private sealed class Scope : IDisposable
    {
        public static readonly Scope None = new(null);
        private Action? _end;
        public Scope(Action? end) => _end = end;
        public void Dispose()
        {
            _end?.Invoke();
            _end = null;
        }
    }
}
