using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pellamoor.Desktop.Host;

namespace Pellamoor.Desktop.Input;

/// <summary>
/// Sees every SDL event as it is queued, before MonoGame polls it, and keeps the ones the host needs in
/// order: pointer buttons with their positions (polling the mouse state would lose a press and release
/// that fall between two frames), the wheel, window changes that need a redraw, focus and minimising,
/// and the host's own wake-up event. The callback may run on any thread that queues an event; the
/// queue is drained on the main loop.
/// </summary>
internal static unsafe class SdlEventWatch
{
    private static readonly ConcurrentQueue<HostEvent> Events = new();
    private static uint wakeType = uint.MaxValue;
    private static int installed;
    private static int wakePending;
    private static float lastX;
    private static float lastY;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1)
            return;
        wakeType = Sdl.RegisterEvents(1);
        Sdl.AddEventWatch(&OnEvent, IntPtr.Zero);
    }

    public static void Uninstall()
    {
        if (Interlocked.Exchange(ref installed, 0) == 0)
            return;
        Sdl.DelEventWatch(&OnEvent, IntPtr.Zero);
    }

    public static bool TryTake(out HostEvent e) => Events.TryDequeue(out e);

    /// <summary>Wakes a main loop that waits for events. Any thread; several wakes before a frame cost one event.</summary>
    public static void Wake()
    {
        if (Volatile.Read(ref installed) == 0 || wakeType == uint.MaxValue)
            return;
        if (Interlocked.Exchange(ref wakePending, 1) == 1)
            return;
        var buffer = stackalloc byte[Sdl.EventSize];
        new Span<byte>(buffer, Sdl.EventSize).Clear();
        *(uint*)buffer = wakeType;
        if (Sdl.PushEvent(buffer) < 0)
            Volatile.Write(ref wakePending, 0);
    }

    /// <summary>The main loop took note of the wake; the next one pushes a new event.</summary>
    public static void WakeConsumed() => Volatile.Write(ref wakePending, 0);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        try
        {
            Translate((byte*)sdlEvent);
        }
        catch
        {
            // An exception must not unwind into SDL's native frames; a lost event is the lesser harm.
        }

        return 1;
    }

    private static void Translate(byte* e)
    {
        var type = *(uint*)e;
        switch (type)
        {
            case Sdl.MouseMotion:
                lastX = *(int*)(e + 20);
                lastY = *(int*)(e + 24);
                Events.Enqueue(new HostEvent(HostEventKind.PointerMove, lastX, lastY));
                break;
            case Sdl.MouseButtonDown or Sdl.MouseButtonUp:
                {
                    var button = e[16];
                    lastX = *(int*)(e + 20);
                    lastY = *(int*)(e + 24);
                    var down = type == Sdl.MouseButtonDown;
                    if (button == Sdl.ButtonLeft)
                        Events.Enqueue(new HostEvent(down ? HostEventKind.PointerDown : HostEventKind.PointerUp, lastX, lastY));
                    else if (button == Sdl.ButtonX1 && down)
                        Events.Enqueue(new HostEvent(HostEventKind.BackButton));
                    break;
                }

            case Sdl.MouseWheel:
                {
                    var y = *(int*)(e + 20);
                    var flipped = *(uint*)(e + 24) == 1;
                    if (y != 0)
                        Events.Enqueue(new HostEvent(HostEventKind.Wheel, lastX, lastY, flipped ? -y : y));
                    break;
                }

            case Sdl.WindowEvent:
                Events.Enqueue(e[12] switch
                {
                    Sdl.WindowFocusLost or Sdl.WindowMinimized => new HostEvent(HostEventKind.Background),
                    Sdl.WindowFocusGained or Sdl.WindowRestored => new HostEvent(HostEventKind.Foreground),
                    Sdl.WindowResized or Sdl.WindowSizeChanged or Sdl.WindowMaximized => new HostEvent(HostEventKind.Resized),
                    _ => new HostEvent(HostEventKind.Redraw),
                });
                break;
            default:
                if (type == wakeType)
                    Events.Enqueue(new HostEvent(HostEventKind.Wake));
                break;
        }
    }
}
