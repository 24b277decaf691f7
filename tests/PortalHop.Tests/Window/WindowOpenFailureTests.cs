using System.Diagnostics;
using System.Net.Sockets;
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
        using var relay = kind == Display.WithoutOpenGl ? null : new XRelay(xvfb.Number, cutAfterSetup: kind == Display.GoneWhileTheWindowOpens);
        int display = relay?.Number ?? xvfb.Number;

        var r = WindowTest.RunBuiltGame(new Dictionary<string, string?> { ["DISPLAY"] = $":{display}", ["XAUTHORITY"] = null },
            "--frames", "5", "--data-dir", run.DataDir);

        Assert.True(r.Code == 1, $"exit code {r.Code}\n{r.Stderr}");
        Assert.Equal("error", r.Exit);
        Assert.Equal(
            $"PortalHop: No window can be opened: {string.Format(problem, display)}. Run the game under a display, or with --headless to run it without a window.",
            r.Stderr.Trim());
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
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
            // -displayfd: Xvfb picks a free display and writes its number once it accepts connections.
            foreach (var a in (string[])["-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "640x480x24", .. withOpenGl ? (string[])[] : ["-extension", "GLX"]])
                start.ArgumentList.Add(a);
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var line = process.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(line.Result, out int number)) return new PrivateXvfb(process, number);
            process.Kill();
            throw new InvalidOperationException("Xvfb did not start");
        }

        public void Dispose()
        {
            process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>
    /// A display of its own that passes the first connection (the game's check) through to a real
    /// one, and then either refuses the next (the display is gone before the window opens) or lets
    /// it set up and cuts it (gone while the window opens).
    /// </summary>
    sealed class XRelay : IDisposable
    {
        readonly Socket listener;
        readonly string path;
        readonly Thread thread;

        public XRelay(int target, bool cutAfterSetup)
        {
            (listener, Number, path) = Listen();
            thread = new Thread(() => Serve(target, cutAfterSetup)) { IsBackground = true };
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

        void Serve(int target, bool cutAfterSetup)
        {
            try
            {
                for (int count = 1; ; count++)
                {
                    var client = listener.Accept();
                    if (count > 2 || (count == 2 && !cutAfterSetup))
                    {
                        client.Dispose();
                        continue;
                    }
                    var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                    server.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{target}"));
                    Pipe(client, server, cutAfterSetup: false);
                    Pipe(server, client, cutAfterSetup: count == 2);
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

/// <summary>A theory that starts Xvfb itself: it needs the Xvfb program (which .ci/run installs).</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "X displays are a Linux matter here";
        else if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "Xvfb"))))
            Skip = "needs Xvfb (.ci/run installs it)";
    }
}
