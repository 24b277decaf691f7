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
/// The layers a frame keeps drawn (the world's still sprites, the backdrop's sky and hills): kept
/// once they settle, drawn anew only when they must be, and landing on the window as if drawn
/// afresh. Needs a display (see <see cref="WindowTest"/>).
/// </summary>
public sealed class StillLayerWindowTests : IDisposable
{
    readonly TestWorld world = new();
    readonly List<Png> shots = [];

    public void Dispose()
    {
        foreach (var shot in shots) shot.Dispose();
        world.Dispose();
    }

    // Camera size 50 in a 1280×720 window: 7.2 pixels a unit; the kept textures reach 320 pixels
    // (44 units) past the window's sides and 180 pixels (25 units) past its top and bottom.
    const float PixelsPerUnit = 7.2f;

    static Camera? camera;
    static SpriteRenderer? ground, spikes, mover;

    static void Build(Scene s)
    {
        camera = s.Create("Main Camera").Add<Camera>();
        camera.OrthographicSize = 50;
        ground = Sprite(s, SpriteShapes.Ground, new Vector2(0, -40), new Vector2(400, 20), Palette.Ground, 0);
        spikes = Sprite(s, SpriteShapes.Spike, new Vector2(-30, -27), new Vector2(20, 6), Palette.Hazard, 1);
        // A character-like face drawn over them every frame: not a still shape.
        Sprite(s, SpriteShapes.Face, new Vector2(10, -26), new Vector2(5, 5), Palette.Skins[0], 5);
        mover = Sprite(s, SpriteShapes.Square, new Vector2(30, -26), new Vector2(4, 4), Color.White, 2);
        // Half clear, over the ground: drawn every frame, after the face.
        Sprite(s, SpriteShapes.Square, new Vector2(-10, -40), new Vector2(4, 4), Color.White.WithAlpha(0.5f), 7);
    }

    static SpriteRenderer Sprite(Scene s, string shape, Vector2 at, Vector2 size, Color color, int order)
    {
        var sprite = s.Create(shape, position: at).Add<SpriteRenderer>();
        sprite.Sprite = shape;
        sprite.Size = size;
        sprite.Color = color;
        sprite.SortingOrder = order;
        return sprite;
    }

    [WindowFact]
    public void Still_sprites_are_kept_once_settled_redrawn_only_when_they_change_or_the_camera_leaves_the_margin_and_look_as_drawn_afresh()
    {
        GameArt.Register();
        world.Load(Build, "Layers");
        using var window = new TestWindow("PortalHop layer test");
        using var renderer = new GameRenderer();
        world.Engine.Draw = renderer.Draw;
        var layer = renderer.StillLayer;

        // The first frame draws everything afresh; the ground, the spikes and the square after them
        // are kept once they have stood still for a while, the face is never.
        world.Step();
        Assert.Equal(0, layer.Kept);
        var fresh = Capture(renderer, "fresh.png");
        world.Step(StillLayer.SettleFrames + 1);
        Assert.Equal((3, 1), (layer.Kept, layer.Redraws));
        var kept = Capture(renderer, "kept.png");

        // The look of the game: a half-clear colour darkens what it covers, by a quarter and then
        // (in a scene without bloom) by 1 − a + a² of that again, as the frame's pictures used to.
        var under = Raylib.GetImageColor(kept, 640, 648);
        var covered = Raylib.GetImageColor(kept, 568, 648);
        const float darkened = 0.75f * (1 - 0.75f + 0.75f * 0.75f);
        Near(new Raylib_cs.Color((int)((255 + under.R) / 2f * darkened), (int)((255 + under.G) / 2f * darkened), (int)((255 + under.B) / 2f * darkened), 255), covered, "the half-clear square");
        foreach (var (x, y) in new[] { (640, 648), (640, 578), (424, 550), (470, 570), (856, 547), (100, 520), (1180, 500), (640, 470) })
            Near(Raylib.GetImageColor(fresh, x, y), Raylib.GetImageColor(kept, x, y), $"at ({x}, {y})");

        // The ground covers the window's bottom rows wholly: the sky and the hills are not drawn
        // there, and the ground laid cell by cell shows whole, as drawn afresh.
        static bool InOpen(ReadOnlySpan<Rectangle> open, int x, int y)
        {
            foreach (var r in open)
                if (x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height) return true;
            return false;
        }
        Assert.False(InOpen(layer.Open, 640, 700), "the sky is drawn under the ground");
        Assert.True(InOpen(layer.Open, 640, 100), "the sky is not drawn where nothing covers it");
        // From just above its lit top edge, whose cells it covers only in part.
        for (int y = 572; y < 720; y += 4)
            for (int x = 4; x < 1280; x += 16)
                Near(Raylib.GetImageColor(fresh, x, y), Raylib.GetImageColor(kept, x, y), $"the ground at ({x}, {y})");

        // A square that starts moving every frame leaves the layer, and the sprites before it stay kept.
        for (int i = 0; i < 3; i++)
        {
            mover!.Entity.Position += new Vector2(0.5f, 0);
            world.Step();
        }
        Assert.Equal((2, 2), (layer.Kept, layer.Redraws));

        // Within the margin the layer only slides; beyond it, it is drawn anew.
        camera!.Entity.Position += new Vector2(30, 0);
        world.Step();
        Assert.Equal(2, layer.Redraws);
        var slid = Capture(renderer, "slid.png");
        // The spikes' left end, 30 units to the left now.
        var spikeAt = Average(kept, 424, 550, 2);
        Near(spikeAt, Average(slid, 424 - (int)(30 * PixelsPerUnit), 550, 2), "the slid spikes");
        camera.Entity.Position += new Vector2(20, 0);
        world.Step();
        Assert.Equal(3, layer.Redraws);

        // A kept sprite that changes is drawn afresh until it settles again (the square, still since, with it).
        spikes!.Color = Palette.Star;
        world.Step();
        Assert.Equal((1, 4), (layer.Kept, layer.Redraws));
        world.Step(StillLayer.SettleFrames);
        Assert.Equal((3, 5), (layer.Kept, layer.Redraws));

        // The sky and the hills are kept too: a short slide draws none of them again, a long one the hills.
        int backdrop = renderer.Backdrop.Redraws;
        camera.Entity.Position += new Vector2(5, 0);
        world.Step();
        Assert.Equal(backdrop, renderer.Backdrop.Redraws);
        camera.Entity.Position += new Vector2(400, 0);
        world.Step();
        Assert.Equal(backdrop + 2, renderer.Backdrop.Redraws);

        // A camera easing its size by a step nobody could see keeps the layer; a zoom draws it anew.
        int redraws = layer.Redraws;
        camera.OrthographicSize = 50.01f;
        world.Step();
        Assert.Equal(redraws, layer.Redraws);
        camera.OrthographicSize = 51;
        world.Step();
        Assert.Equal(redraws + 1, layer.Redraws);

        // Kept, a frame allocates nothing.
        world.Step(StillLayer.SettleFrames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    Image Capture(GameRenderer renderer, string name)
    {
        var path = Path.Combine(world.DataDir, name);
        Assert.True(renderer.SaveScreenshot(path), "the screenshot was not written");
        var shot = new Png(path);
        shots.Add(shot);
        return shot.Image;
    }

    static void Near(Raylib_cs.Color expected, Raylib_cs.Color actual, string where)
    {
        int d = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(d <= 6, $"{where}: expected {expected}, got {actual}");
    }
}

/// <summary>The backdrop's kept layers against the same backdrop drawn afresh, layer by layer. Needs a display.</summary>
public sealed class KeptBackdropWindowTests
{
    [WindowFact]
    public void The_kept_sky_and_hills_land_as_the_backdrop_drawn_afresh_wherever_the_camera_has_slid()
    {
        GameArt.Register();
        var sky = ShapeRegistry.Backdrop!;
        using var window = new TestWindow("PortalHop backdrop test");
        var look = new Look();
        look.Load();
        var draw = new Draw2D(look);
        using var pass = new BackdropPass(draw);
        var canvas = new RaylibCanvas(draw);
        var fit = new ScreenFit(1280, 720);
        try
        {
            // From the start, a slide within the margin, and one far beyond it; up and down too.
            foreach (var camera in new[] { Vector2.Zero, new Vector2(37.3f, -12.9f), new Vector2(420.6f, 31.4f) })
            {
                var view = new BackdropView(fit, camera, 7.2f, 3.5f);
                var kept = Frame(look, () => pass.Draw(sky, view, withoutBloom: true, [new Rectangle(0, 0, 1280, 720)]));
                var fresh = Frame(look, () =>
                {
                    for (int i = 0; i < sky.LayerCount; i++)
                    {
                        canvas.Transform = Matrix3x2.Identity;
                        sky.Draw(canvas, view, i);
                    }
                });
                try
                {
                    // Over the window, and along its very edges, where a layer kept smaller is smoothed with what lies past them.
                    var points = new List<(int X, int Y)>();
                    for (int y = 4; y < 720; y += 16)
                        for (int x = 4; x < 1280; x += 16) points.Add((x, y));
                    for (int x = 0; x < 1280; x += 8) points.AddRange([(x, 0), (x, 719)]);
                    for (int y = 0; y < 720; y += 8) points.AddRange([(0, y), (1279, y)]);
                    foreach (var (x, y) in points)
                    {
                        var a = Raylib.GetImageColor(fresh, x, y);
                        var b = Raylib.GetImageColor(kept, x, y);
                        int d = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                        Assert.True(d <= 6, $"camera {camera}, at ({x}, {y}): drawn afresh {a}, kept {b}");
                    }
                }
                finally
                {
                    Raylib.UnloadImage(kept);
                    Raylib.UnloadImage(fresh);
                }
            }
        }
        finally
        {
            look.Unload();
        }
    }

    static Image Frame(Look look, Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        look.Begin(withoutBloom: true);
        draw();
        look.End();
        Raylib.EndDrawing();
        return Raylib.LoadImageFromScreen();
    }
}
