using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Quellspire.Desktop.Audio;

/// <summary>
/// Keeps the ALSA library from printing its own error lines on standard error (dozens of them on a
/// machine without a sound card) by installing an error handler that drops them. The audio device
/// loads the same library later and shares its handler. Does nothing where the library is absent.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool _done;

    public static void Install()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        // The handler stays loaded with the library for the life of the process.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set)(&Drop);
    }

    // ALSA's handler is variadic (file, line, function, err, fmt, ...); the extra arguments are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(nint file, int line, nint function, int err, nint fmt) { }
}
