using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Rendering;

/// <summary>
/// Draws a procedural sprite centred on its object: a shape by name, a size in world units (before
/// the object's scale), a colour with alpha, a sorting order (higher draws on top) and flips.
/// </summary>
public sealed class SpriteRenderer : Behaviour, IColored
{
    /// <summary>A shape of the <see cref="ShapeRegistry"/>; none (or an unknown name) draws a plain square.</summary>
    [SceneField] public string Sprite = "";

    /// <summary>Width and height in world units before the object's scale.</summary>
    [SceneField] public Vector2 Size = Vector2.One;

    [field: SceneField]
    public Color Color { get; set; } = Color.White;

    /// <summary>The second colour of shapes that have one: the bottom of a gradient, the pupils of a face.</summary>
    [SceneField] public Color SecondaryColor = Color.Black;

    /// <summary>Higher orders draw over lower ones; equal orders draw in hierarchy order.</summary>
    [SceneField] public int SortingOrder;

    [SceneField] public bool FlipX;
    [SceneField] public bool FlipY;

    /// <summary>Where a face looks, each axis from −1 to 1 (0, 0 straight ahead).</summary>
    [SceneField] public Vector2 Look;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    protected internal override void OnCreated()
    {
        if (Sprite.Length > 0 && !ShapeRegistry.IsKnown(Sprite))
            Log.Warning($"Sprite '{Sprite}' on '{Entity.Name}' is not a known shape; it is drawn as a square.");
    }
}
