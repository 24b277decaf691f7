using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Rendering;

/// <summary>
/// The shapes the renderer draws by name. All art is drawn by code; each shape takes its main
/// colour from the sprite's <see cref="SpriteRenderer.Color"/> and derives its highlights and
/// shadows from it, so one colour per element keeps the palette coherent.
/// </summary>
public static class SpriteShapes
{
    public const string Square = "Square";
    public const string RoundedSquare = "RoundedSquare";
    public const string Circle = "Circle";
    public const string Ring = "Ring";
    public const string Triangle = "Triangle";
    public const string Diamond = "Diamond";
    public const string Capsule = "Capsule";
    /// <summary>A row of spikes: one tooth per width equal to the height.</summary>
    public const string Spike = "Spike";
    /// <summary>A spinning spike wheel.</summary>
    public const string Wheel = "Wheel";
    public const string Star = "Star";
    /// <summary>The swirling end portal.</summary>
    public const string Portal = "Portal";
    /// <summary>A soft radial glow that fades to nothing at its edge.</summary>
    public const string Glow = "Glow";
    /// <summary>A vertical gradient from <see cref="SpriteRenderer.Color"/> at the top to <see cref="SpriteRenderer.SecondaryColor"/> at the bottom.</summary>
    public const string Gradient = "Gradient";
    /// <summary>Level geometry: a body with a lighter top edge and a soft shadow beneath.</summary>
    public const string Ground = "Ground";
    /// <summary>A checkpoint flag on its pole.</summary>
    public const string Flag = "Flag";
    /// <summary>A launch pad with chevrons.</summary>
    public const string Jumper = "Jumper";
    /// <summary>A padlock (locked levels).</summary>
    public const string Padlock = "Padlock";
    /// <summary>The character's faces: eyes (and a mouth or visor) that look along <see cref="SpriteRenderer.Look"/>.</summary>
    public const string Face = "Face";
    public const string FaceSmile = "FaceSmile";
    public const string FaceVisor = "FaceVisor";
    public const string FaceSleepy = "FaceSleepy";

    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal)
    {
        Square, RoundedSquare, Circle, Ring, Triangle, Diamond, Capsule, Spike, Wheel, Star, Portal, Glow,
        Gradient, Ground, Flag, Jumper, Padlock, Face, FaceSmile, FaceVisor, FaceSleepy,
    };

    public static bool IsKnown(string name) => Names.Contains(name);
}

/// <summary>
/// Draws a procedural sprite centred on its object: a shape by name, a size in world units (before
/// the object's scale), a colour with alpha, a sorting order (higher draws on top) and flips.
/// </summary>
public sealed class SpriteRenderer : Behaviour, IColored
{
    /// <summary>A name from <see cref="SpriteShapes"/>; an unknown name draws a plain square.</summary>
    [SceneField] public string Sprite = SpriteShapes.Square;

    /// <summary>Width and height in world units before the object's scale.</summary>
    [SceneField] public Vector2 Size = Vector2.One;

    [field: SceneField]
    public Color Color { get; set; } = Color.White;

    /// <summary>The second colour of shapes that have one: the bottom of a gradient, the pupils of a face.</summary>
    [SceneField] public Color SecondaryColor = Palette.Ink;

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
        if (!SpriteShapes.IsKnown(Sprite))
            Log.Warning($"Sprite '{Sprite}' on '{Entity.Name}' is not a known shape; it is drawn as a square.");
    }
}
