using System.Runtime.InteropServices;

namespace PortalHop.Window;

/// <summary>
/// Finds out whether a window can open before raylib is asked to: its window layer ends the whole
/// process when there is no display to reach. On Linux the window needs an X server (raylib's window
/// layer speaks X11 only), so this asks the X library for a connection, and holds it until
/// <see cref="Release"/>: an X server whose last client leaves resets itself and refuses
/// connections for a moment, and a fresh server (one that xvfb-run has just started) would do that
/// between this check and the window's own connection.
/// </summary>
static unsafe class DisplayCheck
{
    static nint x11, connection;

    /// <summary>Why no window can open here, or null when one can (the connection is then held).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out x11)) return "the X11 library (libX11.so.6) is not installed";
        var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        connection = open(0);
        if (connection != 0) return null;
        Release();
        return $"the display '{display}' cannot be reached";
    }

    /// <summary>Lets go of the connection <see cref="Problem"/> held, once the window has its own.</summary>
    public static void Release()
    {
        if (connection != 0)
        {
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            close(connection);
            connection = 0;
        }
        if (x11 != 0)
        {
            NativeLibrary.Free(x11);
            x11 = 0;
        }
    }
}
