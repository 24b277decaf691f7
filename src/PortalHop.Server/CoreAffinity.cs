using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PortalHop.Server;

/// <summary>
/// Gives each shard's thread a core of its own, on Linux, when the process may use at least as many
/// cores as it has shards: two busy shards left to share a core take turns, and each turn is a
/// millisecond's delay for every packet that waits on it. Elsewhere, or with fewer cores, the system
/// places the threads.
/// </summary>
static class CoreAffinity
{
    /// <summary>The cores the process may use, in order; empty where they cannot be read.</summary>
    public static IReadOnlyList<int> Allowed()
    {
        if (!OperatingSystem.IsLinux()) return [];
        long mask = Process.GetCurrentProcess().ProcessorAffinity;
        var cores = new List<int>();
        for (int c = 0; c < 64; c++)
            if ((mask & (1L << c)) != 0) cores.Add(c);
        return cores;
    }

    /// <summary>Pins the calling thread to <paramref name="core"/>; false when the system refuses.</summary>
    public static bool PinThisThread(int core)
    {
        if (!OperatingSystem.IsLinux() || core is < 0 or >= 64) return false;
        ulong mask = 1UL << core;
        return SetAffinity(0, sizeof(ulong), ref mask) == 0;
    }

    [DllImport("libc", EntryPoint = "sched_setaffinity")]
    static extern int SetAffinity(int thread, nint size, ref ulong mask);
}
