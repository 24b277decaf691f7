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

    /// <summary>
    /// Runs <paramref name="work"/>, failing the test if it is still going after a bound far above
    /// its time: code that opens a pipe waits on it for ever, and must fail a test, not hang the run.
    /// </summary>
    public static T WithoutWaiting<T>(Func<T> work)
    {
        var task = Task.Factory.StartNew(work, TaskCreationOptions.LongRunning);
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "still waiting after 10 s: something opened a pipe");
        return task.Result;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
