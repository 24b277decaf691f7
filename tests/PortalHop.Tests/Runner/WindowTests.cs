/*
 * Runs the built game in a real window for one second, by default and with --uncapped. The exit
 * line must report more than one frame and the time limit as the reason for stopping. The saved
 * screenshot is then loaded and its pixels compared.
 */
using System.Text.Json;
using Raylib_cs;
using static PortalHop.Tests.WindowTest;

namespace PortalHop.Tests.Runner;

/// <summary>
/// Opens the real window in a child process of the built game. Needs a display (see
/// <see cref="WindowTest"/>).
/// </summary>
public sealed class WindowTests : IDisposable
{
    readonly RunFixture run = new();

    public void Dispose() => run.Dispose();

    [WindowTheory]
    [InlineData]
    [InlineData("--uncapped")]
    public void TheWindowRendersFramesAndSavesAScreenshotOfTheLastOne(params string[] options)
    {
        var shot = Path.Combine(run.Dir, "shot.png");

        var (code, stdout, stderr) = RunBuiltGame(["--seconds", "1", "--screenshot", shot, "--data-dir", run.DataDir, .. options]);

        Assert.True(code == 0, $"exit code {code}\n{stderr}");
        var exit = JsonDocument.Parse(stdout.Trim()).RootElement;
        Assert.Equal("seconds", exit.GetProperty("exit").GetString());
        Assert.True(exit.GetProperty("frames").GetInt64() > 1);

        using (var png = new Png(shot))
        {
            var image = png.Image;
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var first = Raylib.GetImageColor(image, 0, 0);
            bool varied = false;
            // Samples every fourth pixel both ways and stops at the first whose colour differs
            // from the top-left one, so any visible drawing passes.
            for (int y = 0; y < image.Height && !varied; y += 4)
                for (int x = 0; x < image.Width && !varied; x += 4)
                    varied = !Same(Raylib.GetImageColor(image, x, y), first);
            Assert.True(varied, "the screenshot is one flat colour");
        }
    }

    /// <summary>
    /// Alpha is ignored, so a difference in transparency alone does not count as a picture.
    /// </summary>
    static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B;
}
