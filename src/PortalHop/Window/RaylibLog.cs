using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PortalHop.Platform.Core;
using Raylib_cs;

namespace PortalHop.Window;

/// <summary>
/// Sends raylib's own messages into the engine log. Left alone, raylib prints them on standard
/// output, where a run prints only its one JSON line.
/// </summary>
static unsafe class RaylibLog
{
    static delegate* unmanaged[Cdecl]<sbyte*, nuint, sbyte*, sbyte*, int> format;

    public static void Install()
    {
        if (format == null)
        {
            // raylib hands over a printf format and its va_list; the C library formats them.
            var libc = NativeLibrary.Load(OperatingSystem.IsWindows() ? "msvcrt.dll" : OperatingSystem.IsMacOS() ? "/usr/lib/libSystem.B.dylib" : "libc.so.6");
            format = (delegate* unmanaged[Cdecl]<sbyte*, nuint, sbyte*, sbyte*, int>)NativeLibrary.GetExport(libc, OperatingSystem.IsWindows() ? "_vsnprintf" : "vsnprintf");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Write(int level, sbyte* text, sbyte* args)
    {
        var logLevel = level switch
        {
            <= (int)TraceLogLevel.Info => LogLevel.Info,
            (int)TraceLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Error,
        };
        bool failing = OpeningGuard.Watching && IsGlfwFailure(text);
        if (!failing && !Log.IsEnabled(logLevel)) return;
        const int size = 1024;
        sbyte* buffer = stackalloc sbyte[size];
        int written = format(buffer, size, text, args);
        if (written < 0) return;
        buffer[size - 1] = 0;
        var message = new string(buffer);
        // The run's one line about the failure says what glfw said.
        if (failing) OpeningGuard.GlfwFailed(message);
        Log.Write(logLevel, "raylib: " + message);
    }

    /// <summary>"GLFW: Error: …" (glfw's own report) or raylib's "GLFW: Failed to initialize …".</summary>
    static bool IsGlfwFailure(sbyte* text)
    {
        var line = MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)text);
        return line.StartsWith("GLFW: Error"u8) || line.StartsWith("GLFW: Failed to initialize"u8);
    }
}
