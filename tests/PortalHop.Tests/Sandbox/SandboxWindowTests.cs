using System.Globalization;
using PortalHop.Tests.Runner;
using Raylib_cs;
using static PortalHop.Tests.WindowTest;

namespace PortalHop.Tests.Sandbox;

/// <summary>
/// Renders the Sandbox in the real window of the built game and reads its screenshot back. Needs a
/// display (see <see cref="WindowTest"/>).
/// </summary>
public sealed class SandboxWindowTests : IDisposable
{
    readonly RunFixture run = new();

    public void Dispose() => run.Dispose();

    // The window is 1280×720 and the camera, at the origin, shows 60 units above and below it: 6 pixels a unit.
    static (int X, int Y) Px(float x, float y) => ((int)(640 + 6 * x), (int)(360 - 6 * y));

    // The interface's 1920×1080 reference screen at two thirds of its size.
    static (int X, int Y) Ui(float x, float y) => ((int)(x * 2 / 3), (int)(y * 2 / 3));

    [WindowFact]
    public void The_sandbox_shows_ground_sky_trigger_zone_lamp_and_interface_panel_where_they_belong()
    {
        var shot = Path.Combine(run.Dir, "sandbox.png");
        var (code, stdout, stderr) = RunBuiltGame("--scene", "Sandbox", "--seconds", "2", "--screenshot", shot, "--data-dir", run.DataDir);
        Assert.True(code == 0, $"exit code {code}\n{stderr}");
        var exit = new RunResult(code, stdout, stderr).ExitLine;
        Assert.Equal("Sandbox", exit.GetProperty("scene").GetString());
        double gameTime = exit.GetProperty("gameTime").GetDouble();

        using (var png = new Png(shot))
        {
            var image = png.Image;
            Assert.Equal((1280, 720), (image.Width, image.Height));

            // The teal ground band along the whole bottom, under the interface panel too.
            foreach (int x in (int[])[60, 330, 640, 900, 1220])
            {
                var ground = Average(image, x, 702, 4);
                Assert.True(ground.G > ground.R + 80 && ground.B > ground.R + 70, $"ground at x {x}: {ground}");
            }

            // Night sky above the level: dark, blue ahead of red and green.
            var sky = Average(image, 600, 60, 4);
            Assert.True(sky.B > sky.R + 15 && sky.B > sky.G + 15 && sky.R + sky.G + sky.B < 150, $"sky {sky}");

            // The trigger zone, beside the orange box's path: green while empty, gold while the box
            // falls through it (its first fall is over by 1.3 s, the next begins after 5 s).
            var (zx, zy) = Px(-54, -15);
            var zone = Average(image, zx, zy, 4);
            bool idle = zone.G > zone.R + 25 && zone.G > 60 && zone.R < 90;
            bool lit = zone.R > 140 && zone.G > 100 && zone.B < 110;
            var beside = Average(image, zx + 30, zy, 4);
            Assert.False(Close(zone, beside), $"the zone {zone} looks like the sky beside it {beside}");
            if (gameTime > 1.3 && gameTime < 6.5) Assert.True(idle, $"the empty zone at {gameTime.ToString(CultureInfo.InvariantCulture)} s: {zone}");
            else Assert.True(idle || lit, $"the zone: {zone}");

            // The lamp: a white bulb, and its light and bloom brighten the sky around it.
            var (bx, by) = Px(27, -14);
            var bulb = Average(image, bx, by, 2);
            Assert.True(bulb.R > 230 && bulb.G > 230 && bulb.B > 230, $"bulb {bulb}");
            var glow = Average(image, bx - 40, by, 3);
            Assert.True(Sum(glow) > Sum(beside) + 150, $"lamp light {glow} against the sky {beside}");

            // The interface panel in its deep blue, the orange button on it, the bright title text.
            var (px, py) = Ui(1368, 540);
            var panel = Average(image, px, py, 2);
            Assert.True(Math.Abs(panel.R - 27) + Math.Abs(panel.G - 31) + Math.Abs(panel.B - 75) < 36, $"panel {panel}");
            var (ux, uy) = Ui(1426, 244);
            var button = Average(image, ux, uy, 4);
            Assert.True(button.R > 220 && button.G is > 140 and < 210 && button.B < 100, $"button {button}");
            var (tx, ty) = Ui(1526, 50);
            Assert.True(Brightest(image, tx, ty, 160, 40) > 700, "no text where the panel's title is");

            // The level's title at the top left.
            Assert.True(Brightest(image, 20, 40, 240, 40) > 700, "no text where the level's title is");
        }
    }

    static int Sum(Color c) => c.R + c.G + c.B;

    static bool Close(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 30;
}
