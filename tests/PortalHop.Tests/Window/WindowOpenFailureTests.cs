using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using PortalHop.Tests.Runner;

namespace PortalHop.Tests.Window;

/// <summary>
/// Displays on which the window cannot be made although one is there when the game looks: an X
/// server without OpenGL, and one that goes away after the game's own check (a relay in front of a
/// private Xvfb lets the check's connection through and refuses or cuts the window's). Each must end
/// the run with one message and exit 1, never a crash.
/// </summary>
public sealed class WindowOpenFailureTests : IDisposable
{
    readonly RunFixture run = new();

    public void Dispose() => run.Dispose();

    public enum Display { WithoutOpenGl, GoneBeforeTheWindow, GoneWhileTheWindowOpens }

    [XvfbTheory]
    [InlineData(Display.WithoutOpenGl, "the window library failed (GLX: GLX extension not found)")]
    [InlineData(Display.GoneBeforeTheWindow, "the window library failed (X11: Failed to open display :{0})")]
    [InlineData(Display.GoneWhileTheWindowOpens, "the display ':{0}' went away while the window was opening")]
    public void AWindowThatCannotBeMadeEndsTheRunWithOneMessage(Display kind, string problem)
    {
        using var xvfb = PrivateXvfb.Start(withOpenGl: kind != Display.WithoutOpenGl);
        using var relay = kind == Display.WithoutOpenGl ? null
            : new XRelay(xvfb.Number, kind == Display.GoneWhileTheWindowOpens ? XRelay.Mode.CutAfterSetup : XRelay.Mode.RefuseAfterCheck);
        int display = relay?.Number ?? xvfb.Number;

        var r = WindowTest.RunBuiltGame(new Dictionary<string, string?> { ["DISPLAY"] = $":{display}", ["XAUTHORITY"] = null },
            "--frames", "5", "--data-dir", run.DataDir);

        Assert.True(r.Code == 1, $"exit code {r.Code}\n{r.Stderr}");
        Assert.Equal("error", r.Exit);
        Assert.Equal(
            $"PortalHop: No window can be opened: {string.Format(problem, display)}. Run the game under a display, or with --headless to run it without a window.",
            r.Stderr.Trim());
    }

    /// <summary>
    /// A fresh X server (as xvfb-run starts one) resets itself when its last client leaves and refuses
    /// connections meanwhile: the game's check must not be that last client before the window connects.
    /// </summary>
    [XvfbFact]
    public void A_server_that_resets_when_its_last_client_leaves_still_gets_the_window()
    {
        using var xvfb = PrivateXvfb.Start(withOpenGl: true);
        using var relay = new XRelay(xvfb.Number, XRelay.Mode.RefuseWhenIdle);

        var r = WindowTest.RunBuiltGame(new Dictionary<string, string?> { ["DISPLAY"] = $":{relay.Number}", ["XAUTHORITY"] = null },
            "--frames", "5", "--data-dir", run.DataDir);

        Assert.True(r.Code == 0, $"exit code {r.Code}\n{r.Stderr}");
        Assert.Equal("frames", r.Exit);
    }

    /// <summary>An Xvfb of the test's own, on the display number it picks; disposing stops it.</summary>
    sealed class PrivateXvfb : IDisposable
    {
        readonly Process process;

        PrivateXvfb(Process process, int number)
        {
            this.process = process;
            Number = number;
        }

        public int Number { get; }

        public static PrivateXvfb Start(bool withOpenGl)
        {
            int number = FreeDisplay(from: 300);
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            // -displayfd: Xvfb writes the number once it accepts connections.
            foreach (var a in (string[])[$":{number}", "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "640x480x24", .. withOpenGl ? (string[])[] : ["-extension", "GLX"]])
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var line = process.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(30)) && line.Result == number.ToString()) return new PrivateXvfb(process, number);
            process.Kill();
            throw new InvalidOperationException("Xvfb did not start");
        }

        /// <summary>Ends Xvfb as a terminal would, so it takes its lock file and socket with it.</summary>
        public void Dispose()
        {
            if (kill(process.Id, SigTerm) != 0) process.Kill();
            process.WaitForExit();
            process.Dispose();
        }

        const int SigTerm = 15;

        [DllImport("libc", SetLastError = true)]
        static extern int kill(int pid, int signal);
    }

    /// <summary>Each private display a new number: one just given up may not be free again at once.</summary>
    static int displaysStarted;

    /// <summary>A display number from about <paramref name="from"/> on that no server holds: no lock file, no socket.</summary>
    static int FreeDisplay(int from)
    {
        for (int n = from + Environment.ProcessId % 200 + Interlocked.Increment(ref displaysStarted); ; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
    }

    /// <summary>
    /// A display of its own in front of a real one. It passes the first connection (the game's check)
    /// through, and then either refuses the next (the display is gone before the window opens), lets
    /// it set up and cuts it (gone while the window opens), or passes it only while the first is still
    /// open (a server that resets once its last client has left).
    /// </summary>
    sealed class XRelay : IDisposable
    {
        public enum Mode { RefuseAfterCheck, CutAfterSetup, RefuseWhenIdle }

        readonly Socket listener;
        readonly string path;
        readonly Thread thread;

        public XRelay(int target, Mode mode)
        {
            (listener, Number, path) = Listen();
            thread = new Thread(() => Serve(target, mode)) { IsBackground = true };
            thread.Start();
        }

        public int Number { get; }

        static (Socket, int, string) Listen()
        {
            for (int n = 600 + Environment.ProcessId % 300; ; n++)
            {
                string path = $"/tmp/.X11-unix/X{n}";
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists(path)) continue;
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try
                {
                    socket.Bind(new UnixDomainSocketEndPoint(path));
                    socket.Listen(4);
                    return (socket, n, path);
                }
                catch (SocketException)
                {
                    socket.Dispose();
                }
            }
        }

        void Serve(int target, Mode mode)
        {
            Socket? first = null;
            try
            {
                for (int count = 1; ; count++)
                {
                    var client = listener.Accept();
                    first ??= client;
                    bool pass = count == 1 || mode switch
                    {
                        Mode.CutAfterSetup => count == 2,
                        // The first client has left once its end reads as closed.
                        Mode.RefuseWhenIdle => !(first.Poll(0, SelectMode.SelectRead) && first.Available == 0),
                        _ => false,
                    };
                    if (!pass)
                    {
                        client.Dispose();
                        continue;
                    }
                    var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    server.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{target}"));
                    Pipe(client, server, cutAfterSetup: false);
                    Pipe(server, client, cutAfterSetup: mode == Mode.CutAfterSetup && count == 2);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The listener was closed: the test is over.
            }
        }

        /// <summary>Copies <paramref name="from"/> to <paramref name="to"/>; cut: only the server's connection set-up reply, then both ends close.</summary>
        static void Pipe(Socket from, Socket to, bool cutAfterSetup) => new Thread(() =>
        {
            var buffer = new byte[65536];
            long sent = 0, limit = long.MaxValue;
            try
            {
                while (sent < limit)
                {
                    int n = from.Receive(buffer, (int)Math.Min(buffer.Length, limit - sent), SocketFlags.None);
                    if (n == 0) break;
                    // The set-up reply: 8 bytes, then its length in 4-byte units at bytes 6–7 (little-endian clients).
                    if (cutAfterSetup && limit == long.MaxValue && sent + n >= 8)
                        limit = 8 + 4 * (buffer[6] | buffer[7] << 8);
                    to.Send(buffer, n, SocketFlags.None);
                    sent += n;
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The other side closed.
            }
            foreach (var socket in (Socket[])[from, to])
            {
                try
                {
                    socket.Shutdown(SocketShutdown.Both);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // Already shut.
                }
            }
        })
        { IsBackground = true }.Start();

        public void Dispose()
        {
            listener.Dispose();
            thread.Join();
            File.Delete(path);
        }
    }
}

/// <summary>A test that starts Xvfb itself: it needs the Xvfb program (which .ci/run installs).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute() => Skip = XvfbTheoryAttribute.Missing();
}

/// <summary>A theory that starts Xvfb itself: it needs the Xvfb program (which .ci/run installs).</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute() => Skip = Missing();

    /// <summary>Why the test cannot run here, or null.</summary>
    internal static string? Missing() =>
        !OperatingSystem.IsLinux() ? "X displays are a Linux matter here"
        : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "Xvfb"))) ? null
        : "needs Xvfb (.ci/run installs it)";
}
