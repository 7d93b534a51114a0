using System.Runtime.InteropServices;

namespace Pellamoor.Desktop.Host;

/// <summary>
/// Tells the C library's allocator to keep few arenas. By default it gives nearly every thread that
/// allocates an arena of its own (up to eight per processor), and each arena keeps its own free memory;
/// the software renderer, the sound, the sockets and the local service start dozens of threads that
/// allocate a little each. Two arenas keep that memory together, and small allocations still take no
/// lock, served from each thread's cache. Linux with the GNU C library only; elsewhere nothing
/// happens. Called first thing in Main, before most threads exist: an arena once made stays.
/// </summary>
internal static partial class NativeHeap
{
    // M_ARENA_MAX in malloc.h.
    private const int ArenaMax = -8;

    public static void KeepFewArenas()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = SetOption(ArenaMax, 2);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library (musl has no arenas to limit).
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
