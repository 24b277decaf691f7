/*
 * Checks that the game's registered drawings exist, paint something and allocate no memory once
 * they have run. Names gathers the shape names by reflection, so a newly added constant is tested
 * without touching this code. Each allocation test draws first, so that one-time work is done, and
 * then compares the thread's allocated bytes before and after repeated drawing on the same
 * RecordingCanvas.
 */
using System.Numerics;
using System.Reflection;
using PortalHop.Game.Art;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Tests.Art;

public class ShapeArtTests
{
    /// <summary>Every name the game's sprites and interface images may ask for.</summary>
    public static TheoryData<string> Names()
    {
        // A set, so a name declared in both classes gives one test case, and sorted so that the
        // cases keep a stable order.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in new[] { typeof(SpriteShapes), typeof(UiSprites) })
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
                if (field.IsLiteral && field.GetRawConstantValue() is string name) names.Add(name);
        return [.. names];
    }

    static ShapeArgs At(float time) => new(new Vector2(3, 2), new Rgba(200, 80, 40, 255), new Rgba(20, 24, 51, 255), new Vector2(0.5f, -0.3f), time, 12);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_shape_has_a_drawing_that_paints_and_allocates_nothing(string name)
    {
        GameArt.Register();
        Assert.True(ShapeRegistry.TryGet(name, out var draw), $"'{name}' has no drawing");
        var canvas = new RecordingCanvas();
        // Two moments: eyes open, and mid-blink.
        draw(canvas, At(1));
        draw(canvas, At(3.75f));
        Assert.True(canvas.Calls > 0, $"'{name}' paints nothing");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            // Time moves from 1 to 10 over the passes, so a drawing that allocates only when its
            // animation changes is caught too.
            draw(canvas, At(1 + i));
            draw(canvas, At(3.75f));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_backdrop_covers_the_window_and_allocates_nothing_from_frame_to_frame()
    {
        GameArt.Register();
        var backdrop = ShapeRegistry.Backdrop;
        Assert.NotNull(backdrop);
        var canvas = new RecordingCanvas();
        var view = new BackdropView(new ScreenFit(1280, 720), new Vector2(40, -10), 7.2f, 1);
        for (int layer = 0; layer < backdrop.LayerCount; layer++) backdrop.Draw(canvas, view, layer);
        Assert.True(canvas.Calls > 150, $"only {canvas.Calls} calls: the sky is missing stars or hills");

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            for (int layer = 0; layer < backdrop.LayerCount; layer++)
                backdrop.Draw(canvas, view with { Time = i, Camera = new Vector2(i * 3, 0) }, layer);
        // Time and camera differ on each pass, so this also covers drawing that depends on the
        // view having moved.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_locked_button_keeps_its_padlock_grey_whatever_tint_the_button_has()
    {
        GameArt.Register();
        ShapeRegistry.TryGet(UiSprites.ButtonLocked, out var draw);
        var canvas = new RecordingCanvas();
        // The tint is white at alpha 128: the padlock should take over the 128 but not the white,
        // which the two assertions check separately.
        draw!(canvas, At(0) with { Second = new Rgba(255, 255, 255, 128) });
        Assert.Equal(Rgba.From(Palette.TextMuted, 128 / 255f).A, canvas.LastColor.A);
        var grey = Rgba.From(Palette.TextMuted);
        // The keyhole's slot, the last part drawn, is a darker shade of the padlock's own grey.
        Assert.Equal(Rgba.Darker(grey, 0.65f).R, canvas.LastColor.R);
    }
}
