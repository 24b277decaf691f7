using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Ui;

/// <summary>
/// Builds interface objects in a scene the way the game's screens use them. Positions are anchored
/// positions in reference pixels (y up) from the anchor, which is the parent's centre unless given.
/// </summary>
public static class UiFactory
{
    public static Canvas CreateCanvas(Scene scene, string name = "Canvas", int sortingOrder = 0)
    {
        var e = scene.Create(name);
        return e.Add(new Canvas { SortingOrder = sortingOrder });
    }

    /// <summary>An object with a rectangle under <paramref name="parent"/>: the plain panel that others hang in.</summary>
    public static UiRect CreateRect(Scene scene, Entity parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var e = scene.Create(name, parent);
        var rect = e.Add(new UiRect());
        if (anchor is { } a) rect.Anchor = a;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    public static Image CreateImage(Scene scene, Entity parent, string name, Vector2 position, Vector2 size, Color color, string? sprite = null, Vector2? anchor = null)
    {
        var rect = CreateRect(scene, parent, name, position, size, anchor);
        return rect.Entity.Add(new Image { Color = color, Sprite = sprite });
    }

    public static UiText CreateText(Scene scene, Entity parent, string name, string text, Vector2 position, Vector2 size, float fontSize = 40, Vector2? anchor = null)
    {
        var rect = CreateRect(scene, parent, name, position, size, anchor);
        return rect.Entity.Add(new UiText { Text = text, FontSize = fontSize, Color = Color.White });
    }

    /// <summary>The name of a button's label child.</summary>
    public const string ButtonLabel = "Text";

    /// <summary>A rounded button with a shadow and a label child (<see cref="ButtonLabel"/>) stretched over it.</summary>
    public static Button CreateButton(Scene scene, Entity parent, string name, string label, Vector2 position, Vector2 size, Color? color = null, Vector2? anchor = null)
    {
        var image = CreateImage(scene, parent, name, position, size, color ?? Color.Gray, anchor: anchor);
        image.Shadow = true;
        var button = image.Entity.Add(new Button());
        var text = scene.Create(ButtonLabel, image.Entity).Add(new UiText { Text = label, Bold = true, FontSize = 40, Color = Color.White });
        text.Rect.Stretch();
        return button;
    }

    public static Slider CreateSlider(Scene scene, Entity parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var rect = CreateRect(scene, parent, name, position, size, anchor);
        return rect.Entity.Add(new Slider());
    }

    /// <summary>
    /// A scroll view with a background, a viewport stretched over it ("Viewport", clipping) and a
    /// content rectangle ("Content") of <paramref name="contentSize"/> hanging from the viewport's
    /// top edge, so that the content, its viewport and the scroll view are child, parent and grandparent.
    /// </summary>
    public static ScrollView CreateScrollView(Scene scene, Entity parent, string name, Vector2 position, Vector2 size, Vector2 contentSize)
    {
        var background = CreateImage(scene, parent, name, position, size, new Color(0, 0, 0, 0.5f));
        var viewport = scene.Create("Viewport", background.Entity).Add(new UiRect());
        viewport.Stretch();
        var content = scene.Create("Content", viewport.Entity).Add(new UiRect());
        content.Anchor = new Vector2(0.5f, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = contentSize;
        content.AnchoredPosition = Vector2.Zero;
        return background.Entity.Add(new ScrollView { Content = content, Viewport = viewport });
    }

    public static Dropdown CreateDropdown(Scene scene, Entity parent, string name, Vector2 position, Vector2 size, IEnumerable<string> options)
    {
        var rect = CreateRect(scene, parent, name, position, size);
        var dropdown = rect.Entity.Add(new Dropdown());
        dropdown.Options.AddRange(options);
        return dropdown;
    }

    public static InputField CreateInputField(Scene scene, Entity parent, string name, Vector2 position, Vector2 size, string placeholder = "")
    {
        var rect = CreateRect(scene, parent, name, position, size);
        return rect.Entity.Add(new InputField { Placeholder = placeholder });
    }
}
