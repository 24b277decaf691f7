using PortalHop.Platform.Core;
namespace PortalHop.Platform.Rendering;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text placed in the level (a player's name over its character, a sign): drawn in the system font
/// at its object's position, <see cref="FontSize"/> world units tall, turned and scaled with it.
/// </summary>
public sealed class TextLabel : Behaviour, IColored
{
    [SceneField] public string Text = "";

    /// <summary>Line height in world units, before the object's scale.</summary>
    [SceneField] public float FontSize = 4;

    [field: SceneField]
    public Color Color { get; set; } = Color.White;

    /// <summary>Which point of the line sits on the object: its left end, its centre or its right end.</summary>
    [SceneField] public TextAlignment Alignment = TextAlignment.Center;

    [SceneField] public bool Bold;

    /// <summary>A soft drop shadow that keeps the text readable over any background.</summary>
    [SceneField] public bool Shadow = true;

    /// <summary>
    /// A shape of the <see cref="ShapeRegistry"/> drawn behind the line (none: nothing behind it), in
    /// <see cref="BackingColor"/>, with the line's box as its half-extents: a plate that keeps a sign
    /// readable over whatever passes behind it.
    /// </summary>
    [SceneField] public string Backing = "";

    [SceneField] public Color BackingColor = Color.Black;

    [SceneField] public int SortingOrder;
}
