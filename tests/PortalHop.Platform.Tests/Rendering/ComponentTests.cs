/*
 * Checks that drawing components can be set up from text, as level files do, and through the
 * interface tweens use, and that a wrong sprite name is reported. SceneFields.Set takes a
 * component, a field name and a string, and converts the string to the field's type.
 */
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Platform.Tests;

public class ComponentTests
{
    [Fact]
    public void Level_files_set_the_drawing_fields_by_name()
    {
        using var w = new TestWorld();
        w.Load(s =>
        {
            var e = s.Create("Thing");
            var sprite = e.Add<SpriteRenderer>();
            SceneFields.Set(sprite, "Sprite", "Star");
            SceneFields.Set(sprite, "Color", "#FFC93C");
            SceneFields.Set(sprite, "SortingOrder", "3");
            SceneFields.Set(sprite, "Size", "2,4");
            // The colour's bytes become fractions of 255: C9 is 201 and 3C is 60. "2,4" becomes a
            // vector with x first.
            Assert.Equal(("Star", new Color(1, 201 / 255f, 60 / 255f), 3, new Vector2(2, 4)), (sprite.Sprite, sprite.Color, sprite.SortingOrder, sprite.Size));

            var label = e.Add<TextLabel>();
            SceneFields.Set(label, "Text", "ann");
            SceneFields.Set(label, "Color", "#FF0000");
            Assert.Equal(("ann", Color.Red), (label.Text, label.Color));

            var cam = e.Add<Camera>();
            SceneFields.Set(cam, "OrthographicSize", "65");
            Assert.Equal(65, cam.OrthographicSize);

            var light = e.Add<Light2D>();
            SceneFields.Set(light, "Intensity", "3");
            Assert.Equal(3, light.Intensity);
        });
    }

    [Fact]
    public void An_unknown_sprite_name_is_reported_once_when_the_sprite_wakes()
    {
        // Registered before the scene loads, since names are checked when a sprite wakes. Nothing
        // is drawn here, so an empty drawing function will do.
        ShapeRegistry.Register("Crate", static (ICanvas canvas, in ShapeArgs a) => { });
        using var w = new TestWorld();
        w.Load(s =>
        {
            s.Create("Ok").Add<SpriteRenderer>().Sprite = "Crate";
            // A sprite without a name is no mistake and must stay out of the log.
            s.Create("Plain").Add<SpriteRenderer>();
            s.Create("Odd").Add<SpriteRenderer>().Sprite = "Barrel";
        });
        // Several steps show that the report is not repeated at each one.
        w.Step(3);
        Assert.Equal(["Sprite 'Barrel' on 'Odd' is not a known shape; it is drawn as a square."], w.LogLines.Messages);
    }

    [Fact]
    public void Colour_and_alpha_reach_sprites_and_labels_through_the_tween_interface()
    {
        // Going through IColored tests the members a tween would use, not just the classes' own.
        IColored[] targets = [new SpriteRenderer(), new TextLabel(), new Light2D()];
        foreach (var t in targets)
        {
            t.Color = new Color(1, 0.158f, 0.066f, 0.2f);
            Assert.Equal(new Color(1, 0.158f, 0.066f, 0.2f), t.Color);
        }
        var teal = Color.Hex("#12B3A1");
        var sprite = new SpriteRenderer { Color = teal };
        // Alpha may change only the colour's fourth part; red, green and blue stay as they were.
        sprite.Alpha = 0.3f;
        Assert.Equal(teal with { A = 0.3f }, sprite.Color);
    }
}
