using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PortalHop.Window;

/// <summary>
/// Watches raylib while it opens the window. raylib 5.5 carries on past a display it could not reach
/// or a window and GL context it could not make, and crashes in the next step (exit 139, no message).
/// So the first failure glfw reports through raylib's log while the window opens, and a connection to
/// the X server that breaks meanwhile (the display went away after <see cref="DisplayCheck"/> saw it),
/// ends the run at once: <see cref="Open"/>'s report says why, then the process exits with 1.
/// A normal opening reports no glfw error.
/// </summary>
static unsafe class OpeningGuard
{
    static Action<WindowException>? report;

    /// <summary>Runs <paramref name="open"/>; if the window cannot be made, reports why and ends the process (exit 1).</summary>
    public static void Open(Action open, Action<WindowException> reportFailure)
    {
        report = reportFailure;
        nint x11 = 0;
        delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int>, delegate* unmanaged[Cdecl]<nint, int>> setIoHandler = null;
        delegate* unmanaged[Cdecl]<nint, int> previous = null;
        if ((OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && NativeLibrary.TryLoad("libX11.so.6", out x11))
        {
            // The handler is the process's: it covers the connection glfw opens as well as ours.
            setIoHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int>, delegate* unmanaged[Cdecl]<nint, int>>)
                NativeLibrary.GetExport(x11, "XSetIOErrorHandler");
            previous = setIoHandler(&ConnectionBroke);
        }
        try
        {
            open();
        }
        finally
        {
            report = null;
            if (setIoHandler != null) setIoHandler(previous);
            if (x11 != 0) NativeLibrary.Free(x11);
        }
    }

    /// <summary>True while the window opens: a glfw failure raylib logs then ends the run.</summary>
    public static bool Watching => report != null;

    /// <summary>raylib's log said that glfw failed (<paramref name="message"/> is its line, formatted).</summary>
    public static void GlfwFailed(string message)
    {
        const string prefix = "GLFW: Error: ";
        // "GLFW: Error: 65542 Description: GLX: GLX extension not found" → "GLX: GLX extension not found"
        int description = message.IndexOf("Description: ", StringComparison.Ordinal);
        string why = message.StartsWith(prefix, StringComparison.Ordinal) && description >= 0
            ? message[(description + "Description: ".Length)..]
            : message["GLFW: ".Length..];
        Fail($"No window can be opened: the window library failed ({why}). {GameWindow.Advice}");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ConnectionBroke(nint display)
    {
        string name = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        Fail($"No window can be opened: the display '{name}' went away while the window was opening. {GameWindow.Advice}");
        return 0;
    }

    /// <summary>Never returns: raylib cannot be handed back a window it failed to make.</summary>
    static void Fail(string message)
    {
        var failed = report;
        report = null;
        failed?.Invoke(new WindowException(message));
        Environment.Exit(1);
    }
}
