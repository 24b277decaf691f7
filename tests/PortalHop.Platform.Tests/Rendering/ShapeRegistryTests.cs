/*
 * Checks the registry that draws shapes by name, and the arithmetic of byte colours. Registrations
 * go through static calls and outlast the test that made them, so the tests here use separate
 * names and count on the "NoSuch" names staying unregistered. A RecordingCanvas takes the drawing
 * and keeps the number of calls with the last fill and colour for the asserts to read. The colour
 * tests use neither the registry nor a canvas.
 */
using System.Numerics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Platform.Tests;

public class ShapeRegistryTests
{
    static readonly ShapeArgs Args = new(new Vector2(2, 1), new Rgba(10, 20, 30, 255), new Rgba(1, 2, 3, 4), new Vector2(1, 0), 0.5f);

    [Fact]
    public void A_name_nobody_registered_draws_a_plain_square_of_its_half_extents_in_its_colour()
    {
        var canvas = new RecordingCanvas { Transform = Matrix3x2.CreateTranslation(100, 50) };
        ShapeRegistry.Draw(canvas, "NoSuchShape", Args);
        ShapeRegistry.Draw(canvas, "", Args);
        Assert.Equal(2, canvas.Calls);
        Assert.Equal(new Rgba(10, 20, 30, 255), canvas.LastColor);
        // The half extents (2, 1) lie around the origin and the canvas transform moves them to
        // (100, 50), so x is 100 ± 2 and y is 50 ± 1.
        Assert.Equal([new(98, 49), new(102, 49), new(102, 51), new(98, 51)], canvas.LastFill.ToArray());
        Assert.False(ShapeRegistry.TryGet(null, out _));
    }

    [Fact]
    public void A_registered_shape_gets_what_it_is_drawn_with_and_a_new_drawing_replaces_the_old()
    {
        ShapeArgs seen = default;
        ShapeRegistry.Register("Probe", (ICanvas canvas, in ShapeArgs a) => seen = a);
        Assert.True(ShapeRegistry.IsKnown("Probe"));
        var canvas = new RecordingCanvas();
        ShapeRegistry.Draw(canvas, "Probe", Args);
        Assert.Equal(Args, seen);
        Assert.Equal(0, canvas.Calls);

        ShapeRegistry.Register("Probe", static (ICanvas canvas, in ShapeArgs a) => canvas.Glow(Vector2.Zero, a.Half, a.Color));
        ShapeRegistry.Draw(canvas, "Probe", Args with { Time = 9 });
        Assert.Equal(1, canvas.Calls);
        // Had the replaced drawing run as well, the captured time would now be 9.
        Assert.Equal(0.5f, seen.Time);
        Assert.Throws<ArgumentException>(() => ShapeRegistry.Register("", static (ICanvas canvas, in ShapeArgs a) => { }));
    }

    [Fact]
    public void A_shape_is_still_from_being_marked_so_until_it_is_registered_anew()
    {
        ShapeRegistry.Register("Boulder", static (ICanvas canvas, in ShapeArgs a) => { });
        Assert.False(ShapeRegistry.IsStill("Boulder"));
        ShapeRegistry.MarkStill("Boulder");
        Assert.True(ShapeRegistry.IsStill("Boulder"));
        // A new drawing may move with time: it must be marked again.
        ShapeRegistry.Register("Boulder", static (ICanvas canvas, in ShapeArgs a) => canvas.Glow(Vector2.Zero, a.Half * a.Time, a.Color));
        Assert.False(ShapeRegistry.IsStill("Boulder"));
        Assert.False(ShapeRegistry.IsStill(null));
        Assert.Throws<ArgumentException>(() => ShapeRegistry.MarkStill("NoSuchBoulder"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0, 0, 0, 0)]
    [InlineData(1f, 0.5f, 0.2f, 1f, 255, 128, 51, 255)]
    [InlineData(2f, -1f, 0.999f, 0.5f, 255, 0, 255, 128)]
    public void Colours_become_the_nearest_bytes_clamped(float r, float g, float b, float a, int er, int eg, int eb, int ea)
    {
        // Channels are scaled by 255 and rounded: 0.5 gives 127.5 and so 128, while 2 and -1 are
        // held at 255 and 0.
        Assert.Equal(new Rgba(er, eg, eb, ea), Rgba.From(new Core.Color(r, g, b, a)));
    }

    [Fact]
    public void Shades_mix_towards_white_or_black_and_keep_their_alpha()
    {
        var c = new Rgba(100, 0, 200, 128);
        // Half way from 100 to 255 is 177.5, which becomes 177: mixing drops the fraction where
        // Rgba.From rounds it up.
        Assert.Equal(new Rgba(177, 127, 227, 128), Rgba.Lighter(c, 0.5f));
        Assert.Equal(new Rgba(50, 0, 100, 128), Rgba.Darker(c, 0.5f));
        Assert.Equal(new Rgba(100, 0, 200, 64), Rgba.Fade(c, 0.5f));
        // A weight below 0 counts as 0, so the first colour comes back unchanged, alpha included.
        Assert.Equal(c, Rgba.Mix(c, new Rgba(0, 0, 0, 0), -3));
    }
}
