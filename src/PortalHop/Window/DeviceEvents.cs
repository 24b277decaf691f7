using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PortalHop.Window;

/// <summary>
/// Every key, left mouse button and pointer event the window receives, in the order they came, with
/// the pointer's position. raylib keeps only the state each event leaves behind, so a press and its
/// release that arrive between two frames leave no trace there; glfw, which raylib is built on, hands
/// each event to a callback, and this queue sits in front of raylib's own callbacks (which still run,
/// so raylib's state stays as it was). The window's input feed takes the events off frame by frame.
/// </summary>
/// <remarks>
/// The callbacks run on the main thread while raylib polls the window, between frames. The queue is a
/// fixed array: nothing is allocated once it is listening. A queue that fills up (frames stopped for
/// long, or a script playing while nobody takes the events) takes no more and says so in <see cref="Gap"/>.
/// </remarks>
static unsafe class DeviceEvents
{
    public enum Kind : byte { Key, Button, Move }

    /// <summary>A key (glfw's key code, which is raylib's) or the left button going down or up, or the pointer moving to (X, Y) window pixels.</summary>
    public readonly record struct Event(Kind Kind, int Key, bool Down, float X, float Y);

    public const int Capacity = 1024;
    static readonly Event[] queue = new Event[Capacity];

    /// <summary>The events not taken yet, oldest first; the feed may take some and leave the rest.</summary>
    public static Span<Event> Pending => queue.AsSpan(0, Count);
    public static int Count { get; private set; }

    /// <summary>
    /// Events may be missing since the feed last read the devices' state: the queue has just started
    /// listening, or it filled up. <see cref="Clear"/> is the feed saying it has read the state again.
    /// </summary>
    public static bool Gap { get; private set; }

    /// <summary>True once the callbacks are in place on the current window.</summary>
    public static bool Listening { get; private set; }

    const int Release = 0, Press = 1, LeftButton = 0;

    static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> raylibKey;
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> raylibButton;
    static delegate* unmanaged[Cdecl]<nint, double, double, void> raylibCursor;

    /// <summary>Puts the queue in front of raylib's callbacks on the window just opened; false when glfw's functions cannot be reached.</summary>
    public static bool Listen()
    {
        Listening = false;
        Count = 0;
        Gap = true;
        if (RaylibSymbols.Find("glfwGetCurrentContext", "glfwSetKeyCallback", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback") is not { } f)
            return false;
        // raylib's window is the one whose OpenGL context is current.
        var window = ((delegate* unmanaged[Cdecl]<nint>)f[0])();
        if (window == 0) return false;
        raylibKey = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)f[1])(window, &OnKey);
        raylibButton = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)f[2])(window, &OnButton);
        raylibCursor = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, double, double, void>, delegate* unmanaged[Cdecl]<nint, double, double, void>>)f[3])(window, &OnCursor);
        Listening = true;
        return true;
    }

    /// <summary>Keeps the first <paramref name="left"/> of <see cref="Pending"/> for later frames and drops the rest.</summary>
    public static void Keep(int left) => Count = left;

    public static void Clear()
    {
        Count = 0;
        Gap = false;
    }

    /// <summary>Queues an event after those pending (the callbacks' way in, and the feed's for an event it owes the game).</summary>
    public static void Add(in Event e)
    {
        if (Count == Capacity) { Gap = true; return; }
        queue[Count++] = e;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // Repeats are neither a press nor a release.
        if (action is Press or Release) Add(new Event(Kind.Key, key, action == Press, 0, 0));
        if (raylibKey != null) raylibKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && action is Press or Release) Add(new Event(Kind.Button, 0, action == Press, 0, 0));
        if (raylibButton != null) raylibButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnCursor(nint window, double x, double y)
    {
        // Only where the pointer ends up between two other events matters.
        if (Count > 0 && queue[Count - 1].Kind == Kind.Move) queue[Count - 1] = new Event(Kind.Move, 0, false, (float)x, (float)y);
        else Add(new Event(Kind.Move, 0, false, (float)x, (float)y));
        if (raylibCursor != null) raylibCursor(window, x, y);
    }
}
