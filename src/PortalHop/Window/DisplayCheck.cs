using System.Runtime.InteropServices;

namespace PortalHop.Window;

/// <summary>
/// Finds out whether a window can open before raylib is asked to: its window layer ends the whole
/// process when there is no display to reach. On Linux the window needs an X server (raylib's window
/// layer speaks X11 only), so this asks the X library for a connection and closes it again.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>Why no window can open here, or null when one can.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "there is no display (DISPLAY is not set)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11)) return "the X11 library (libX11.so.6) is not installed";
        try
        {
            var open = (delegate* unmanaged[Cdecl]<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            nint connection = open(0);
            if (connection == 0) return $"the display '{display}' cannot be reached";
            close(connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
