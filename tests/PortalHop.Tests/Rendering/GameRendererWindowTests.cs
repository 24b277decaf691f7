using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;
using PortalHop.Rendering;
using Raylib_cs;
using static PortalHop.Tests.WindowTest;
using Color = PortalHop.Platform.Core.Color;

namespace PortalHop.Tests.Rendering;

/// <summary>
/// Draws a small scene in a real window and reads the frame back. Needs a display (see
/// <see cref="WindowTest"/>).
/// </summary>
public sealed class GameRendererWindowTests : IDisposable
{
    readonly TestWorld world = new();
    readonly List<Png> shots = [];

    public void Dispose()
    {
        foreach (var shot in shots) shot.Dispose();
        world.Dispose();
    }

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

    [WindowFact]
    public void The_frame_shows_sky_ground_sprites_by_order_text_and_bloom()
    {

        GameArt.Register();
        var engine = world.Engine;
        world.Load(Build, "Shapes");

        using (new TestWindow("PortalHop render test"))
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
    }

    Image Capture(GameRenderer renderer, string name)
    {
        var path = Path.Combine(world.DataDir, name);
        Assert.True(renderer.SaveScreenshot(path), "the screenshot was not written");
        var shot = new Png(path);
        shots.Add(shot);
        var image = shot.Image;
        Assert.Equal((1280, 720), (image.Width, image.Height));
        return image;
    }

    static void Near(Raylib_cs.Color expected, Raylib_cs.Color actual)
    {
        int d = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(d < 24, $"expected {expected}, got {actual}");
    }
}
