using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Art;

/// <summary>
/// The game's shapes by name, as sprites, particles and interface images ask for them. All art is
/// drawn by code (<see cref="ShapeArt"/>); each shape takes its main colour from the sprite's
/// <see cref="SpriteRenderer.Color"/> and derives its highlights and shadows from it, so one colour
/// per element keeps the palette coherent.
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
    /// <summary>The character's bullet: a glowing capsule with a white-hot core.</summary>
    public const string Bolt = "Bolt";
    /// <summary>A row of spikes: one tooth per width equal to the height.</summary>
    public const string Spike = "Spike";
    /// <summary>A spinning spike wheel.</summary>
    public const string Wheel = "Wheel";
    public const string Star = "Star";
    /// <summary>An enemy's scowl: slanted brows over glaring eyes and a jagged grin, looking along <see cref="SpriteRenderer.Look"/>.</summary>
    public const string FaceAngry = "FaceAngry";
    /// <summary>A turret: an armoured dome on a base with its barrel along +x.</summary>
    public const string Turret = "Turret";
    /// <summary>An enemy bullet: a hot core in a red shell.</summary>
    public const string Bullet = "Bullet";
    /// <summary>The swirling end portal.</summary>
    public const string Portal = "Portal";
    /// <summary>A soft radial glow that fades to nothing at its edge.</summary>
    public const string Glow = "Glow";
    /// <summary>A vertical gradient from <see cref="SpriteRenderer.Color"/> at the top to <see cref="SpriteRenderer.SecondaryColor"/> at the bottom.</summary>
    public const string Gradient = "Gradient";
    /// <summary>Level geometry: a body with a lighter top edge and a soft shadow beneath.</summary>
    public const string Ground = "Ground";
    /// <summary>The rock below a level's map (<see cref="Scenery"/>): strata that darken from <see cref="SpriteRenderer.Color"/> into <see cref="SpriteRenderer.SecondaryColor"/> far down.</summary>
    public const string Bedrock = "Bedrock";
    /// <summary>The cliff beside a level's map (<see cref="Scenery"/>), its right edge against the map's wall, receding from <see cref="SpriteRenderer.Color"/> into <see cref="SpriteRenderer.SecondaryColor"/> away from it.</summary>
    public const string Cliff = "Cliff";
    /// <summary>The soft dark plate behind a sign's words, reaching a little past the line.</summary>
    public const string SignPlate = "SignPlate";
    /// <summary>A checkpoint flag on its pole.</summary>
    public const string Flag = "Flag";
    /// <summary>A launch pad with chevrons.</summary>
    public const string Jumper = "Jumper";
    /// <summary>A fire-cracker barrel (the celebration's prop, loaded by its address).</summary>
    public const string Barrel = "Barrel";
    /// <summary>A padlock (locked levels).</summary>
    public const string Padlock = "Padlock";
    /// <summary>The character's faces: eyes (and a mouth or visor) that look along <see cref="SpriteRenderer.Look"/>.</summary>
    public const string Face = "Face";
    public const string FaceSmile = "FaceSmile";
    public const string FaceVisor = "FaceVisor";
    public const string FaceSleepy = "FaceSleepy";
    /// <summary>Each skin's face, in skin order (the colours are <see cref="Palette.Skins"/>).</summary>
    public static readonly string[] SkinFaces = [Face, FaceSmile, FaceVisor, FaceSleepy];
    /// <summary>The ice-hockey rink from above: boards all round, ice and markings.</summary>
    public const string Rink = "Rink";
    /// <summary>A dark rubber puck with a gleam of light.</summary>
    public const string Puck = "Puck";
    /// <summary>A player's striker: a disc in its colour with a knob to hold.</summary>
    public const string Paddle = "Paddle";
}
