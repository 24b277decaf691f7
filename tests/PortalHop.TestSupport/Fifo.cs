using System.Runtime.InteropServices;

namespace PortalHop.TestSupport;

/// <summary>Named pipes for tests of files that are not regular files: reading one waits for a writer.</summary>
public static class Fifo
{
    /// <summary>Makes a named pipe at <paramref name="path"/>, readable and writable by its owner.</summary>
    public static void Make(string path)
    {
        if (mkfifo(path, 0x180) != 0) throw new IOException($"mkfifo '{path}' failed: error {Marshal.GetLastPInvokeError()}");
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
