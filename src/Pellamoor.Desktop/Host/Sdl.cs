using System.Reflection;
using System.Runtime.InteropServices;

namespace Pellamoor.Desktop.Host;

/// <summary>
/// The few functions of the SDL library that MonoGame ships and uses for its window, which MonoGame
/// itself does not expose: waiting for events, waking the event loop, watching events, the clipboard.
/// </summary>
internal static unsafe partial class Sdl
{
    private const string Library = "SDL2";

    public const uint QuitEvent = 0x100;
    public const uint WindowEvent = 0x200;
    public const uint KeyDown = 0x300;
    public const uint TextInput = 0x303;
    public const uint MouseMotion = 0x400;
    public const uint MouseButtonDown = 0x401;
    public const uint MouseButtonUp = 0x402;
    public const uint MouseWheel = 0x403;
    public const uint UserEvent = 0x8000;

    public const byte WindowShown = 1;
    public const byte WindowExposed = 3;
    public const byte WindowResized = 5;
    public const byte WindowSizeChanged = 6;
    public const byte WindowMinimized = 7;
    public const byte WindowMaximized = 8;
    public const byte WindowRestored = 9;
    public const byte WindowFocusGained = 12;
    public const byte WindowFocusLost = 13;

    public const byte ButtonLeft = 1;
    public const byte ButtonX1 = 4;

    /// <summary>Size of SDL_Event, a union of every event record.</summary>
    public const int EventSize = 56;

    static Sdl()
    {
        NativeLibrary.SetDllImportResolver(typeof(Sdl).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name != Library)
            return IntPtr.Zero;
        string[] candidates = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var candidate in candidates)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, searchPath, out var handle))
                return handle;
        }

        return IntPtr.Zero;
    }

    /// <summary>Waits up to <paramref name="timeoutMs"/> for an event; with a null event it stays queued for MonoGame.</summary>
    [LibraryImport(Library, EntryPoint = "SDL_WaitEventTimeout")]
    public static partial int WaitEventTimeout(IntPtr sdlEvent, int timeoutMs);

    /// <summary>Queues an event; safe from any thread, and wakes a waiting <see cref="WaitEventTimeout"/>.</summary>
    [LibraryImport(Library, EntryPoint = "SDL_PushEvent")]
    public static partial int PushEvent(byte* sdlEvent);

    [LibraryImport(Library, EntryPoint = "SDL_RegisterEvents")]
    public static partial uint RegisterEvents(int count);

    [LibraryImport(Library, EntryPoint = "SDL_AddEventWatch")]
    public static partial void AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userData);

    [LibraryImport(Library, EntryPoint = "SDL_DelEventWatch")]
    public static partial void DelEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userData);

    [LibraryImport(Library, EntryPoint = "SDL_Delay")]
    public static partial void Delay(uint ms);

    [LibraryImport(Library, EntryPoint = "SDL_GetClipboardText")]
    public static partial IntPtr GetClipboardText();

    [LibraryImport(Library, EntryPoint = "SDL_SetClipboardText")]
    public static partial int SetClipboardText(byte* utf8);

    [LibraryImport(Library, EntryPoint = "SDL_free")]
    public static partial void Free(IntPtr memory);

    [LibraryImport(Library, EntryPoint = "SDL_SetWindowMinimumSize")]
    public static partial void SetWindowMinimumSize(IntPtr window, int width, int height);

    /// <summary>Draws the user's attention to the window; <paramref name="operation"/> 1 flashes it briefly.</summary>
    [LibraryImport(Library, EntryPoint = "SDL_FlashWindow")]
    public static partial int FlashWindow(IntPtr window, int operation);

    [LibraryImport(Library, EntryPoint = "SDL_GetWindowDisplayIndex")]
    public static partial int GetWindowDisplayIndex(IntPtr window);

    [LibraryImport(Library, EntryPoint = "SDL_GetDisplayDPI")]
    public static partial int GetDisplayDpi(int displayIndex, float* diagonal, float* horizontal, float* vertical);

    /// <summary>The diagonal DPI of the display the window is on; null when the display does not tell.</summary>
    public static float? WindowDisplayDpi(IntPtr window)
    {
        var index = GetWindowDisplayIndex(window);
        float diagonal, horizontal, vertical;
        return index >= 0 && GetDisplayDpi(index, &diagonal, &horizontal, &vertical) == 0 ? diagonal : null;
    }

    [LibraryImport(Library, EntryPoint = "SDL_RaiseWindow")]
    public static partial void RaiseWindow(IntPtr window);

    [LibraryImport(Library, EntryPoint = "SDL_RestoreWindow")]
    public static partial void RestoreWindow(IntPtr window);

    [LibraryImport(Library, EntryPoint = "SDL_GetWindowFlags")]
    public static partial uint GetWindowFlags(IntPtr window);

    public const uint WindowFlagMinimized = 0x40;
    public const uint WindowFlagMaximized = 0x80;

    [LibraryImport(Library, EntryPoint = "SDL_GetWindowPosition")]
    public static partial void GetWindowPosition(IntPtr window, int* x, int* y);

    [LibraryImport(Library, EntryPoint = "SDL_GetNumVideoDisplays")]
    public static partial int GetNumVideoDisplays();

    [LibraryImport(Library, EntryPoint = "SDL_GetDisplayUsableBounds")]
    private static partial int GetDisplayUsableBounds(int displayIndex, int* rect);

    /// <summary>The keyboard's modifier state now (KMOD_* bits).</summary>
    [LibraryImport(Library, EntryPoint = "SDL_GetModState")]
    public static partial int GetModState();

    public const int ModShift = 0x0003;
    public const int ModCtrl = 0x00C0;

    /// <summary>The work area of every display (the screen without panels and docks), in desktop coordinates; the first is the primary.</summary>
    public static List<WindowRect> WorkAreas()
    {
        var areas = new List<WindowRect>();
        var count = GetNumVideoDisplays();
        var rect = stackalloc int[4];
        for (var i = 0; i < count; i++)
        {
            if (GetDisplayUsableBounds(i, rect) == 0 && rect[2] > 0 && rect[3] > 0)
                areas.Add(new WindowRect(rect[0], rect[1], rect[2], rect[3]));
        }

        return areas;
    }

    /// <summary>The window's position (its client area's top left) in desktop coordinates.</summary>
    public static (int X, int Y) WindowPosition(IntPtr window)
    {
        int x, y;
        GetWindowPosition(window, &x, &y);
        return (x, y);
    }

    [LibraryImport(Library, EntryPoint = "SDL_GetError")]
    public static partial IntPtr GetError();

    public static string LastError() => Marshal.PtrToStringUTF8(GetError()) ?? "";
}
