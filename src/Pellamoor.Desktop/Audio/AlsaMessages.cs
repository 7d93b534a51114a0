using System.Runtime.InteropServices;

namespace Pellamoor.Desktop.Audio;

/// <summary>
/// Keeps the Linux sound library's own error printing off stderr. On a machine without a sound card
/// it prints a screen of configuration errors while the sound system looks for a device; the app
/// reports the outcome itself in one line. Any thread.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static int silenced;

    /// <summary>Installs a quiet error handler once; does nothing where the library is absent.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref silenced, 1) == 1)
            return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library))
            return;
        if (NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
            _ = ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);

        // The library stays loaded: the handler must outlive every use of it.
    }

    // The library declares the handler with a trailing "...": the format's arguments are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
