using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Tests.Levels;

/// <summary>A world rectangle of something a player reads in a level: a hint's line, a flag, the portal.</summary>
readonly record struct WorldBox(string What, Vector2 Min, Vector2 Max)
{
    public bool Overlaps(WorldBox o) => Min.X < o.Max.X && o.Min.X < Max.X && Min.Y < o.Max.Y && o.Min.Y < Max.Y;
    public override string ToString() => $"{What} ({Min.X:0.#}, {Min.Y:0.#})–({Max.X:0.#}, {Max.Y:0.#})";
}

/// <summary>Where a level's signs stand: its hints' lines, its checkpoint flags and its end portal.</summary>
static class SignBoxes
{
    public const string CheckPointFlag = "checkpoint flag";

    /// <summary>World units kept clear at each end of a hint's line.</summary>
    const float Air = 1;

    /// <summary>
    /// The width of a line of bold system text, em by em: narrow marks, wide letters, capitals and the
    /// rest, measured from the game's font at its line height and rounded up.
    /// </summary>
    static float TextWidth(string text, float lineHeight)
    {
        float ems = 0;
        foreach (char c in text)
            ems += c switch
            {
                ' ' or 'i' or 'l' or 'j' or 'I' or '.' or ',' or '!' or '\'' or ':' or '/' or '|' or '·' => 0.3f,
                'm' or 'w' or 'M' or 'W' or '◀' or '▶' => 0.78f,
                >= 'A' and <= 'Z' => 0.64f,
                _ => 0.53f,
            };
        return ems * lineHeight;
    }

    /// <summary>Every hint's line (with a little air either side, so no line ends flush against a wall) and every checkpoint flag.</summary>
    public static List<WorldBox> Signs(Scene scene)
    {
        var signs = new List<WorldBox>();
        foreach (var label in scene.FindAll<TextLabel>())
        {
            if (label.Entity.Name is not ("Hint" or "ControlHint") || label.Text.Length == 0) continue;
            var half = new Vector2(TextWidth(label.Text, label.FontSize) + 2 * Air, label.FontSize) / 2;
            var at = label.Entity.Position;
            signs.Add(new WorldBox($"hint \"{label.Text}\"", at - half, at + half));
        }
        foreach (var checkPoint in scene.FindAll<CheckPoint>())
            signs.Add(Sprite(CheckPointFlag, checkPoint.Entity.GetInChildren<SpriteRenderer>()!));
        return signs;
    }

    /// <summary>The signs and the swirl of every end portal.</summary>
    public static List<WorldBox> SignsAndPortals(Scene scene)
    {
        var boxes = Signs(scene);
        foreach (var portal in scene.FindAll<EndPortal>())
            boxes.Add(Sprite("end portal", portal.Entity.FindChild("Swirl")!.Get<SpriteRenderer>()!));
        return boxes;
    }

    /// <summary>The ground's merged boxes.</summary>
    public static List<WorldBox> Ground(Scene scene)
    {
        var ground = new List<WorldBox>();
        foreach (var tiles in scene.FindAll<TileMapCollider>())
            foreach (var (min, max) in tiles.Boxes)
                ground.Add(new WorldBox("ground", tiles.Entity.Position + min, tiles.Entity.Position + max));
        return ground;
    }

    static WorldBox Sprite(string what, SpriteRenderer sprite)
    {
        var half = sprite.Size * Vector2.Abs(sprite.Entity.LossyScale) / 2;
        return new WorldBox(what, sprite.Entity.Position - half, sprite.Entity.Position + half);
    }
}
