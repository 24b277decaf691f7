using System.Diagnostics;
using System.Runtime.InteropServices;
using PortalHop.Tests.Runner;
using Raylib_cs;

namespace PortalHop.Tests;

/// <summary>
/// A test that opens a real window. It needs a display: where there is none (DISPLAY unset on
/// Linux) it is reported as skipped; .ci/run gives it one with Xvfb.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (run the tests under xvfb-run, as .ci/run does)";
    }
}

/// <summary>A table of cases that open a real window; skipped without a display, as <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display (run the tests under xvfb-run, as .ci/run does)";
    }
}

/// <summary>What the tests that open a real window share.</summary>
public static class WindowTest
{
    /// <summary>Runs the game built next to the tests (dotnet exec PortalHop.dll); fails if it has not ended within 60 s.</summary>
    public static RunResult RunBuiltGame(params string[] args) => RunBuiltGame(new Dictionary<string, string?>(), args);

    /// <summary>As <see cref="RunBuiltGame(string[])"/>, with these environment variables set (null: removed).</summary>
    public static RunResult RunBuiltGame(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        HeldDisplay.Ensure();
        var game = Path.Combine(AppContext.BaseDirectory, "PortalHop.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in (string[])["exec", game, .. args]) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value == null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within 60 s");
        }
        return new RunResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The average colour of the square of <paramref name="radius"/> pixels around a point.</summary>
    public static Color Average(Image image, int cx, int cy, int radius)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (int y = cy - radius; y <= cy + radius; y++)
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return new Color(r / n, g / n, b / n, 255);
    }

    /// <summary>The largest R + G + B over every second pixel of a box, to find bright text in it.</summary>
    public static int Brightest(Image image, int x0, int y0, int w, int h)
    {
        int best = 0;
        for (int y = y0; y < y0 + h; y += 2)
            for (int x = x0; x < x0 + w; x += 2)
            {
                var c = Raylib.GetImageColor(image, x, y);
                best = Math.Max(best, c.R + c.G + c.B);
            }
        return best;
    }
}

/// <summary>A 1280×720 window opened in the test process; disposing closes it.</summary>
public sealed class TestWindow : IDisposable
{
    public TestWindow(string title)
    {
        HeldDisplay.Ensure();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, title);
        Assert.True(Raylib.IsWindowReady(), "no window");
    }

    public void Dispose() => Raylib.CloseWindow();
}

/// <summary>
/// A connection to the display the tests run under, opened before the first window or windowed game
/// of the test process and kept until the process ends. An X server that xvfb-run starts resets
/// itself whenever its last client leaves and refuses connections for a moment meanwhile; a window
/// closed at the end of one test and the next opened at once (in this process or in a game started
/// by the next test) would then find no display, and raylib, which carries on past a window it could
/// not make, crashes the process inside InitWindow. With this client always there, the server never
/// resets during the run.
/// </summary>
static class HeldDisplay
{
    static nint connection;

    /// <summary>Connects, unless connected already or there is no display (then the window tests are skipped).</summary>
    public static void Ensure()
    {
        if (connection != 0 || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        connection = XOpenDisplay(0);
        Assert.True(connection != 0, $"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be reached");
    }

    [DllImport("libX11.so.6")]
    static extern nint XOpenDisplay(nint name);
}

/// <summary>A PNG read into memory for its pixels; disposing frees it.</summary>
public sealed class Png(string path) : IDisposable
{
    public Image Image { get; } = Raylib.LoadImage(path);

    public void Dispose() => Raylib.UnloadImage(Image);
}
