using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using PortalHop.Server;

namespace PortalHop.LoadTest;

/// <summary>
/// A .NET program run as a child process, pinned to one core with taskset when the machine has it, so
/// its CPU time and memory are its own.
/// </summary>
sealed class ChildProcess : IDisposable
{
    readonly Process process;
    readonly List<string> output = [];
    readonly ManualResetEventSlim ready = new();
    readonly string readyText;

    ChildProcess(Process process, string readyText)
    {
        this.process = process;
        this.readyText = readyText;
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public bool Pinned { get; private init; }
    public int Id => process.Id;
    public bool HasExited => process.HasExited;

    /// <summary>The lines it printed that contain <paramref name="text"/>.</summary>
    public List<string> LinesWith(string text)
    {
        lock (output) return output.FindAll(l => l.Contains(text, StringComparison.Ordinal));
    }

    void Line(string? line)
    {
        if (line == null) return;
        lock (output)
            // Joins and leaves of thousands of players are not worth keeping; the rest is.
            if (line.Contains("Stopping", StringComparison.Ordinal) || line.Contains(StatusLine.Mark, StringComparison.Ordinal) || (output.Count < 10000 && !line.Contains(" joined ", StringComparison.Ordinal)
                && !line.Contains(" connected from ", StringComparison.Ordinal) && !line.Contains(" left Room ", StringComparison.Ordinal)))
                output.Add(line);
        if (line.Contains(readyText, StringComparison.Ordinal)) ready.Set();
    }

    /// <summary>Starts <paramref name="dll"/> beside this program, on <paramref name="cores"/> (the first and how many) if
    /// they are given, and waits for it to print <paramref name="readyText"/>.</summary>
    public static ChildProcess Start(string dll, IEnumerable<string> args, (int First, int Count)? cores, string readyText)
    {
        var path = Path.Combine(AppContext.BaseDirectory, dll);
        if (!File.Exists(path)) throw new FileNotFoundException($"{dll} is not beside the load generator; build the solution first.", path);
        string? taskset = FindOnPath("taskset");
        bool pin = taskset != null && cores is { } c && c.First + c.Count <= Environment.ProcessorCount;
        var info = new ProcessStartInfo(pin ? taskset! : DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (pin)
        {
            info.ArgumentList.Add("-c");
            var (first, count) = cores!.Value;
            info.ArgumentList.Add(count == 1 ? $"{first}" : $"{first}-{first + count - 1}");
            info.ArgumentList.Add(DotnetHost());
        }
        info.ArgumentList.Add(path);
        foreach (var a in args) info.ArgumentList.Add(a);
        var child = new ChildProcess(Process.Start(info)!, readyText) { Pinned = pin };
        // Until it says it is ready, or it ends (a server that cannot have its port says so and stops).
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!child.ready.Wait(100) && !child.process.HasExited && DateTime.UtcNow < deadline) { }
        if (!child.ready.IsSet)
        {
            child.Dispose();
            throw new InvalidOperationException($"{dll} did not start: {string.Join(" / ", child.LinesWith(""))}");
        }
        return child;
    }

    static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? FindOnPath("dotnet") ?? "dotnet";
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// The first of <paramref name="count"/> consecutive UDP ports free on every address, below the range
    /// the system hands out to clients: a port from that range may be given to one of the thousands of
    /// simulated players (or another test's) between the probe and the server's bind.
    /// </summary>
    public static int FreeUdpPort(int count = 1)
    {
        for (int attempt = 0; ; attempt++)
        {
            int port = Random.Shared.Next(20_000, 32_000 - count);
            var held = new List<Socket>();
            try
            {
                for (int k = 0; k < count; k++)
                {
                    var v4 = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    held.Add(v4);
                    v4.Bind(new IPEndPoint(IPAddress.Any, port + k));
                    var v6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp);
                    held.Add(v6);
                    v6.Bind(new IPEndPoint(IPAddress.IPv6Any, port + k));
                }
                return port;
            }
            catch (SocketException) when (attempt < 100)
            {
            }
            finally
            {
                foreach (var socket in held) socket.Dispose();
            }
        }
    }

    /// <summary>CPU time used so far, user and system.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>Resident memory in bytes.</summary>
    public long Memory
    {
        get
        {
            process.Refresh();
            return process.WorkingSet64;
        }
    }

    /// <summary>Asks it to stop as Ctrl+C would and waits for it; kills it if it does not go.</summary>
    public void Stop()
    {
        if (process.HasExited) return;
        if (!OperatingSystem.IsWindows()) _ = SendSignal(process.Id, 15);
        process.StandardInput.Close();
        if (!process.WaitForExit(10000)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    [DllImport("libc", EntryPoint = "kill")]
    static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        Stop();
        process.Dispose();
        ready.Dispose();
    }
}
