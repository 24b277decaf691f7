/*
 * Checks the interface renderer by the pixels it produces. Each test loads a small scene into a
 * TestWorld, steps it once, opens a window and draws the interface into a 1280×720 render texture,
 * which is then copied to an image and sampled. Scenes are laid out on a 1920×1080 reference
 * screen, so a window pixel is two thirds of a reference pixel. The window has to be open before
 * any raylib texture or font is loaded, and those are released in the finally block, before the
 * window closes.
 */
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;
using PortalHop.Rendering;
using PortalHop.Rendering.Ui;
using Raylib_cs;
using Color = PortalHop.Platform.Core.Color;
using Image = Raylib_cs.Image;

namespace PortalHop.Tests.Ui;

/// <summary>
/// Draws an interface in a real window and reads the pixels back. Needs a display (see
/// <see cref="WindowTest"/>).
/// </summary>
public sealed class UiRendererWindowTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Positions are offsets from the centre of the reference screen with y up, while the test
    /// samples from the top left with y down. Red at (-600, 200) is therefore centred on (960 -
    /// 600, 540 - 200) = (360, 340).
    /// </summary>
    static void Build(Scene s)
    {
        // Created first, but its higher sorting order puts it over the other canvas.
        var top = UiFactory.CreateCanvas(s, "Top", sortingOrder: 1);
        UiFactory.CreateImage(s, top.Entity, "Blue", new Vector2(0, 200), new Vector2(200, 200), Color.Blue);

        var canvas = UiFactory.CreateCanvas(s).Entity;
        UiFactory.CreateImage(s, canvas, "Red", new Vector2(-600, 200), new Vector2(200, 200), Color.Red);
        // Exactly under Blue, so the pixel at (960, 340) is red if the canvases are drawn in order
        // of creation.
        UiFactory.CreateImage(s, canvas, "UnderBlue", new Vector2(0, 200), new Vector2(200, 200), Color.Red);

        var faded = UiFactory.CreateRect(s, canvas, "Faded", new Vector2(600, 200), new Vector2(200, 200));
        // The alpha is set on the parent only; the opaque white child must vanish through it.
        faded.Entity.Add(new CanvasGroup { Alpha = 0 });
        UiFactory.CreateImage(s, faded.Entity, "Hidden", Vector2.Zero, new Vector2(200, 200), Color.White);

        var window = UiFactory.CreateRect(s, canvas, "Window", new Vector2(-500, -250), new Vector2(200, 200));
        window.Entity.Add(new RectMask());
        // The image spans reference x 60 to 860 but its mask only 360 to 560. A sample at x 700 is
        // thus inside the image and outside the mask.
        UiFactory.CreateImage(s, window.Entity, "Wide", Vector2.Zero, new Vector2(800, 200), Color.Green);

        var label = UiFactory.CreateText(s, canvas, "Label", "HOP", new Vector2(500, -250), new Vector2(400, 150), 100);
        label.Bold = true;
    }

    [WindowFact]
    public void Canvases_draw_by_sorting_order_with_alpha_masks_and_text()
    {

        world.Load(Build, "Ui");
        world.Step();

        using var window = new TestWindow("PortalHop interface test");
        var target = Raylib.LoadRenderTexture(1280, 720);
        var fonts = new Fonts();
        fonts.Load();
        // Stays at width 0 until the pixels are read back, which tells the finally block whether
        // there is an image to unload.
        Image image = default;
        try
        {
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            new UiRenderer(new Draw2D(new Look()), fonts).Draw(world.Engine);
            Raylib.EndTextureMode();
            Raylib.EndDrawing();
            image = Raylib.LoadImageFromTexture(target.Texture);
            // A render texture's rows are stored bottom up, so without the flip each sample would
            // come from the mirrored height.
            Raylib.ImageFlipVertical(ref image);

            // Reference pixels (1920×1080, y down) to the 1280×720 window.
            Raylib_cs.Color At(float x, float y) => Raylib.GetImageColor(image, (int)(x * 2 / 3), (int)(y * 2 / 3));

            Assert.Equal(new Raylib_cs.Color(255, 0, 0, 255), At(360, 340));   // a plain image in its tint
            Assert.Equal(new Raylib_cs.Color(0, 0, 255, 255), At(960, 340));   // the higher canvas covers the other
            Assert.Equal(new Raylib_cs.Color(0, 0, 0, 255), At(1560, 340));    // faded out by its canvas group
            Assert.Equal(new Raylib_cs.Color(0, 255, 0, 255), At(460, 790));   // inside the mask
            Assert.Equal(new Raylib_cs.Color(0, 0, 0, 255), At(700, 790));     // the same image, clipped by the mask
            // Glyph shapes depend on the font, so bright points are counted on a grid over the
            // label instead of testing exact pixels: 100 columns by 25 rows, 2500 points, of which
            // more than 40 must be bright.
            int bright = 0;
            for (int x = 1260; x < 1660; x += 4)
                for (int y = 740; y < 840; y += 4)
                    if (At(x, y).R > 200) bright++;
            Assert.True(bright > 40, $"the label drew {bright} bright points");
        }
        finally
        {
            if (image.Width > 0) Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(target);
            fonts.Unload();
        }
    }

    [WindowFact]
    public void A_shadow_darkens_below_its_panel_and_fades_out_smoothly()
    {
        world.Load(s =>
        {
            var canvas = UiFactory.CreateCanvas(s).Entity;
            UiFactory.CreateImage(s, canvas, "Ground", Vector2.Zero, new Vector2(600, 400), Color.White);
            // The panel is 100 high and centred 50 above the middle, so its bottom edge lies at
            // the screen's centre line, window y 360. The white ground reaches well below that,
            // and any value under 255 there is shadow.
            UiFactory.CreateImage(s, canvas, "Panel", new Vector2(0, 50), new Vector2(300, 100), Color.Gray).Shadow = true;
        }, "Shadow");
        world.Step();

        using var window = new TestWindow("PortalHop shadow test");
        var target = Raylib.LoadRenderTexture(1280, 720);
        Image image = default;
        try
        {
            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // The scene has no text, so the fonts are never loaded and need no unloading.
            new UiRenderer(new Draw2D(new Look()), new Fonts()).Draw(world.Engine);
            Raylib.EndTextureMode();
            Raylib.EndDrawing();
            image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.ImageFlipVertical(ref image);

            // Down the middle of the panel from its bottom edge (reference y 540) in window pixels.
            var column = new int[30];
            // Index i is the pixel at y 361 + i, so the column covers y 361 to 390.
            for (int i = 0; i < column.Length; i++) column[i] = Raylib.GetImageColor(image, 640, 360 + 1 + i).R;
            Assert.True(column[1] < 200, $"just below the panel the ground is {column[1]}");
            Assert.Equal(255, column[^1]);
            // Cannot be -1, since the last entry was just found to be 255.
            int firstClear = Array.IndexOf(column, 255);
            for (int i = 1; i < column.Length; i++)
            {
                Assert.True(column[i] >= column[i - 1], $"the shadow darkens again {i} pixels down: {string.Join(", ", column)}");
                // A rise of 29 between neighbouring pixels passes and 30 fails, so a shadow that
                // ends abruptly is caught.
                Assert.True(column[i] - column[i - 1] < 30, $"the shadow has a hard step {i} pixels down: {string.Join(", ", column)}");
            }
            // At least the first nine pixels, y 361 to 369, must still be tinted, which rules out
            // a fade that is smooth but very short.
            Assert.True(firstClear > 8, $"the shadow is clear {firstClear} pixels below the panel");
        }
        finally
        {
            if (image.Width > 0) Raylib.UnloadImage(image);
            Raylib.UnloadRenderTexture(target);
        }
    }
}
