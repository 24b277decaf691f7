using System.Numerics;
using PortalHop.Rendering;
using Raylib_cs;

namespace PortalHop.Tests.Rendering;

/// <summary>Glows and discs drawn as one box each, whose edge the look's shader works out per pixel. Needs a display.</summary>
public sealed class GlowWindowTests
{
    [WindowFact]
    public void A_glow_fades_through_its_rings_to_clear_at_its_outline_and_follows_the_transform()
    {
        using var window = new TestWindow("PortalHop glow test");
        var look = new Look();
        look.Load();
        var draw = new Draw2D(look);
        try
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            // As the renderer draws: shapes are turned either way.
            Rlgl.DisableBackfaceCulling();
            look.Begin(withoutBloom: false);
            // A round glow 100 pixels across its radius, and one squeezed to half its height and turned a quarter.
            draw.Transform = Matrix3x2.CreateTranslation(400, 360);
            draw.Glow(Vector2.Zero, new Vector2(100), Color.White);
            draw.Transform = Matrix3x2.CreateScale(1, 0.5f) * Matrix3x2.CreateRotation(MathF.PI / 2) * Matrix3x2.CreateTranslation(900, 360);
            draw.Glow(Vector2.Zero, new Vector2(100), Color.White);
            // A disc 50 pixels across its radius, drawn at twice the scale.
            draw.Transform = Matrix3x2.CreateScale(2) * Matrix3x2.CreateTranslation(640, 600);
            draw.Disc(Vector2.Zero, new Vector2(25), Color.White);
            look.End();
            Raylib.EndDrawing();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                // Over black a colour of cover a lands as a(1 − a + a²): full at the centre, 0.55 of
                // it at three tenths of the radius, 0.18 at six tenths, nothing at the outline.
                static int Lands(float a) => (int)(255 * a * (1 - a + a * a));
                foreach (var (d, a) in new[] { (0, 1f), (30, 0.55f), (62, 0.18f), (80, 0.18f * 0.5f), (100, 0f), (140, 0f) })
                {
                    int expected = Lands(a);
                    foreach (var (x, y) in new[] { (400 + d, 360), (400, 360 - d), (400 - (int)(d * 0.7071f), 360 + (int)(d * 0.7071f)) })
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        Assert.True(Math.Abs(c.R - expected) <= 8, $"at {d} px from the centre ({x}, {y}): expected about {expected}, got {c.R}");
                    }
                }
                // Turned a quarter, the squeezed glow reaches 100 pixels up and down and 50 to the sides, and no further.
                Assert.True(Raylib.GetImageColor(image, 900, 360 - 60).R > 20, "up the turned glow");
                Assert.True(Raylib.GetImageColor(image, 900 + 45, 360).R > 0, "across the turned glow");
                Assert.Equal(0, Raylib.GetImageColor(image, 900 + 60, 360).R);
                Assert.Equal(0, Raylib.GetImageColor(image, 900 + 45, 360 - 80).R);

                // The disc is solid to its outline and fades out over the pixel past it, round in every direction.
                foreach (var (dx, dy) in new[] { (1, 0), (0, 1), (-1, 0), (0, -1) })
                {
                    Assert.Equal(255, Raylib.GetImageColor(image, 640 + 48 * dx, 600 + 48 * dy).R);
                    Assert.Equal(0, Raylib.GetImageColor(image, 640 + 52 * dx, 600 + 52 * dy).R);
                }
                Assert.Equal(255, Raylib.GetImageColor(image, 640 + 33, 600 + 33).R);
                Assert.Equal(0, Raylib.GetImageColor(image, 640 + 37, 600 + 37).R);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            look.Unload();
        }
    }
}

/// <summary>A closed line drawn as one mitred band. Needs a display.</summary>
public sealed class ClosedStrokeWindowTests
{
    [WindowFact]
    public void A_closed_line_is_as_strong_at_its_corners_as_along_its_sides()
    {
        using var window = new TestWindow("PortalHop stroke test");
        var look = new Look();
        look.Load();
        var draw = new Draw2D(look);
        try
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Rlgl.DisableBackfaceCulling();
            look.Begin(withoutBloom: false);
            ReadOnlySpan<Vector2> square = [new(300, 200), new(500, 200), new(500, 400), new(300, 400)];
            draw.Stroke(square, 8, new Color(255, 255, 255, 128), closed: true);
            look.End();
            Raylib.EndDrawing();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                int side = Raylib.GetImageColor(image, 400, 200).R;
                Assert.InRange(side, 60, 200);
                // Half-clear, the line shows what overlaps: a corner drawn twice would be brighter.
                foreach (var (x, y) in new[] { (300, 200), (500, 200), (500, 400), (300, 400), (302, 300), (498, 300) })
                    Assert.InRange(Raylib.GetImageColor(image, x, y).R, side - 6, side + 6);
                // Soft, and no wider than its width and the pixel of its fringe.
                foreach (var (x, y) in new[] { (400, 194), (400, 206), (294, 300), (506, 300), (400, 300) })
                    Assert.Equal(0, Raylib.GetImageColor(image, x, y).R);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            look.Unload();
        }
    }
}
