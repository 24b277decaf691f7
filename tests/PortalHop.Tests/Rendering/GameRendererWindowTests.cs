using System.Numerics;
using PortalHop.Platform;
using PortalHop.Rendering;
using Raylib_cs;
using Xunit.Abstractions;
using Color = PortalHop.Platform.Color;

namespace PortalHop.Tests.Rendering;

/// <summary>
/// Draws a small scene in a real window and reads the frame back. Needs a display: where there is
/// none (DISPLAY unset on Linux) the test says so in its output and does nothing; .ci/run gives it
/// one with Xvfb.
/// </summary>
public sealed class GameRendererWindowTests(ITestOutputHelper output) : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("portalhop-render-").FullName;
    readonly List<Image> images = [];

    public void Dispose()
    {
        foreach (var image in images) Raylib.UnloadImage(image);
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    // Camera at the origin with size 50 in a 1280×720 window: 7.2 pixels a unit, y up.
    static (int X, int Y) Px(float x, float y) => ((int)(640 + 7.2f * x), (int)(360 - 7.2f * y));

    static Bloom? bloom;

    static void Build(Scene s)
    {
        s.Create("Main Camera").Add<Camera>().OrthographicSize = 50;
        Sprite(s, SpriteShapes.Ground, new Vector2(0, -40), new Vector2(200, 20), Palette.Ground, 0);
        Sprite(s, SpriteShapes.Square, new Vector2(-60, 10), new Vector2(20, 20), Palette.Hazard, 1);
        // Sorting order decides what covers what, not the order of creation.
        Sprite(s, SpriteShapes.Square, new Vector2(-60, 10), new Vector2(6, 6), Color.White, 5);
        Sprite(s, SpriteShapes.Square, new Vector2(-60, 10), new Vector2(12, 12), Color.Blue, -1);
        Sprite(s, SpriteShapes.Square, new Vector2(40, 10), new Vector2(10, 10), Color.White, 1);
        var label = s.Create("Label", position: new Vector2(0, 30)).Add<TextLabel>();
        label.Text = "HOP";
        label.FontSize = 10;
        var volume = s.Create("Volume").Add<PostProcessVolume>();
        volume.Profile = new PostProcessProfile();
        bloom = volume.Profile.Add<Bloom>();
    }

    static void Sprite(Scene s, string shape, Vector2 at, Vector2 size, Color color, int order)
    {
        var sprite = s.Create(shape, position: at).Add<SpriteRenderer>();
        sprite.Sprite = shape;
        sprite.Size = size;
        sprite.Color = color;
        sprite.SortingOrder = order;
    }

    [Fact]
    public void The_frame_shows_sky_ground_sprites_by_order_text_and_bloom()
    {
        if (!HasDisplay)
        {
            output.WriteLine("No display (DISPLAY is not set): the window test did not run.");
            return;
        }

        var engine = new Engine(new EngineOptions { DataDir = dir, Seed = 1 });
        engine.Scenes.Register("Shapes", Build);
        engine.LoadNow("Shapes");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "PortalHop render test");
        Assert.True(Raylib.IsWindowReady(), "no window");
        try
        {
            using var renderer = new GameRenderer();
            engine.Draw = renderer.Draw;
            engine.Step();
            var plain = Capture(renderer, "plain.png");

            bloom!.Intensity.Override(1.5f);
            engine.Step();
            var glowing = Capture(renderer, "bloom.png");

            // The sky: dark navy at the top.
            var sky = Average(plain, 1180, 30, 12);
            Assert.True(sky.B > sky.R && sky.B > sky.G && sky.R + sky.G + sky.B < 200, $"sky {sky}");

            // The ground: teal.
            var ground = Average(plain, 640, 640, 6);
            Assert.True(ground.G > ground.R + 60 && ground.B > ground.R + 40, $"ground {ground}");

            // The red square, the white one on top of it; the blue one below never shows.
            var (rx, ry) = Px(-60, 10);
            Near(Draw2D.ToRaylib(Color.White), Average(plain, rx, ry, 3));
            var red = Average(plain, rx + 40, ry, 3);
            Assert.True(red.R > 200 && red.G < 110 && red.B < 120, $"red square {red}");
            var beside = Average(plain, rx + 30, ry + 30, 2);
            Assert.False(beside.B > 200 && beside.R < 80, $"the blue square shows at {beside}");

            // The label: bright letters in its box.
            var (lx, ly) = Px(0, 30);
            Assert.True(Brightest(plain, lx - 60, ly - 30, 120, 60) > 600, "no text where the label is");

            // Bloom: light bleeds past the edge of the white square.
            var (wx, wy) = Px(40, 10);
            var edgePlain = Average(plain, wx + 36 + 9, wy, 2);
            var edgeGlow = Average(glowing, wx + 36 + 9, wy, 2);
            Assert.True(edgeGlow.R + edgeGlow.G + edgeGlow.B > edgePlain.R + edgePlain.G + edgePlain.B + 30, $"no glow: {edgePlain} → {edgeGlow}");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    Image Capture(GameRenderer renderer, string name)
    {
        var path = Path.Combine(dir, name);
        Assert.True(renderer.SaveScreenshot(path), "the screenshot was not written");
        var image = Raylib.LoadImage(path);
        images.Add(image);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        return image;
    }

    static Raylib_cs.Color Average(Image image, int cx, int cy, int radius)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (int y = cy - radius; y <= cy + radius; y++)
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return new Raylib_cs.Color(r / n, g / n, b / n, 255);
    }

    static int Brightest(Image image, int x0, int y0, int w, int h)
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

    static void Near(Raylib_cs.Color expected, Raylib_cs.Color actual)
    {
        int d = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(d < 24, $"expected {expected}, got {actual}");
    }
}
