using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace PortalHop.LoadTest;

/// <summary>
/// A Redis server of the test's own, on a free loopback port, keeping nothing on disk; it is stopped
/// when disposed: the cluster runs and the cluster tests keep their membership in it.
/// </summary>
public sealed class RedisServer : IDisposable
{
    const string Program = "/usr/bin/redis-server", ReadyText = "Ready to accept connections";

    readonly Process process;

    RedisServer(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    /// <summary>"127.0.0.1:port", as <c>--cluster</c> takes it.</summary>
    public string Address => $"127.0.0.1:{Port}";

    /// <summary>Starts one and waits for it to say it is ready; a port taken between the probe and the
    /// bind is tried again with another. With <paramref name="tls"/> (PEM files) it speaks TLS only, shows
    /// that certificate and asks its clients for one issued by the authority.</summary>
    public static RedisServer Start((string Certificate, string Key, string Authority)? tls = null)
    {
        if (!File.Exists(Program)) throw new InvalidOperationException($"{Program} is missing: the cluster tests need Redis (.ci/run installs it).");
        for (int attempt = 0; ; attempt++)
        {
            int port = FreeTcpPort();
            var info = new ProcessStartInfo(Program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
                "--save", "", "--appendonly", "no", "--daemonize", "no", "--protected-mode", "yes" })
                info.ArgumentList.Add(a);
            if (tls is var (certificate, key, authority))
                foreach (var a in new[] { "--port", "0", "--tls-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--tls-cert-file", certificate, "--tls-key-file", key, "--tls-ca-cert-file", authority, "--tls-auth-clients", "yes" })
                    info.ArgumentList.Add(a);
            var process = Process.Start(info)!;
            var ready = new TaskCompletionSource();
            var said = new List<string>();
            void Line(string? line)
            {
                if (line == null) return;
                lock (said) said.Add(line);
                if (line.Contains(ReadyText, StringComparison.Ordinal)) ready.TrySetResult();
            }
            process.OutputDataReceived += (_, e) => Line(e.Data);
            process.ErrorDataReceived += (_, e) => Line(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) => ready.TrySetResult();
            ready.Task.Wait(TimeSpan.FromSeconds(20));
            if (ready.Task.IsCompleted && !process.HasExited) return new RedisServer(process, port);
            process.Kill();
            process.Dispose();
            if (attempt == 4) throw new InvalidOperationException($"redis-server did not start: {string.Join(" / ", said)}");
        }
    }

    /// <summary>A TCP port free on the loopback address now (for Redis, and for a node's silo).</summary>
    public static int FreeTcpPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        process.Dispose();
    }
}
