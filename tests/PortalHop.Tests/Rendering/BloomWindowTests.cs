using PortalHop.Rendering;
using Raylib_cs;

namespace PortalHop.Tests.Rendering;

/// <summary>The bloom adds its glow only over the tiles of the window that glow. Needs a display.</summary>
public sealed class BloomWindowTests
{
    [WindowFact]
    public void The_glow_of_a_small_bright_square_is_added_around_it_and_nowhere_else()
    {
        using var window = new TestWindow("PortalHop bloom test");
        using var bloom = new BloomPass();
        Assert.True(bloom.IsAvailable, "the bloom's shaders were refused");
        // A white square near the top left corner, where a picture turned upside down would miss it.
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawRectangle(100, 80, 40, 40, Color.White);
        bloom.Apply(1280, 720, 0.7f, 1.5f, PortalHop.Platform.Core.Color.White);
        Raylib.EndDrawing();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            // Light bleeds past each side of the square.
            foreach (var (x, y) in new[] { (148, 100), (92, 100), (120, 128), (120, 72) })
                Assert.True(Raylib.GetImageColor(image, x, y).R > 10, $"no glow at ({x}, {y}): {Raylib.GetImageColor(image, x, y)}");
            Assert.Equal(0, Raylib.GetImageColor(image, 900, 500).R);
            // Drawn in software (as under Xvfb), a handful of the 20 × 12 tiles of 64 pixels are lit,
            // around the square; a GPU adds the glow over the whole window and looks for no tiles.
            var (lit, of) = bloom.LitTiles;
            if (ReadBack.DrawsInSoftware)
            {
                Assert.Equal(20 * 12, of);
                Assert.InRange(lit, 1, 9);
            }
            else Assert.Equal((0, 0), (lit, of));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
