using System.Diagnostics;
using System.Text.Json;
using Raylib_cs;
using Xunit.Abstractions;

namespace PortalHop.Tests.Runner;

/// <summary>
/// Opens the real window in a child process of the built game. Needs a display: where there is
/// none (DISPLAY unset on Linux) the test says so in its output and does nothing; .ci/run gives it
/// one with Xvfb.
/// </summary>
public sealed class WindowTests(ITestOutputHelper output) : IDisposable
{
    readonly RunFixture run = new();

    public void Dispose() => run.Dispose();

    static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    [Fact]
    public void TheWindowRendersFramesAndSavesAScreenshotOfTheLastOne()
    {
        if (!HasDisplay)
        {
            output.WriteLine("No display (DISPLAY is not set): the window test did not run.");
            return;
        }
        var shot = Path.Combine(run.Dir, "shot.png");

        var (code, stdout, stderr) = RunGame("--seconds", "1", "--screenshot", shot, "--data-dir", run.DataDir);

        Assert.True(code == 0, $"exit code {code}\n{stderr}");
        var exit = JsonDocument.Parse(stdout.Trim()).RootElement;
        Assert.Equal("seconds", exit.GetProperty("exit").GetString());
        Assert.True(exit.GetProperty("frames").GetInt64() > 1);

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var first = Raylib.GetImageColor(image, 0, 0);
            bool varied = false;
            for (int y = 0; y < image.Height && !varied; y += 4)
                for (int x = 0; x < image.Width && !varied; x += 4)
                    varied = !Same(Raylib.GetImageColor(image, x, y), first);
            Assert.True(varied, "the screenshot is one flat colour");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B;

    /// <summary>Runs the game built next to the tests (dotnet exec PortalHop.dll).</summary>
    static (int Code, string Stdout, string Stderr) RunGame(params string[] args)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "PortalHop.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in (string[])["exec", game, .. args]) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within 60 s");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}
