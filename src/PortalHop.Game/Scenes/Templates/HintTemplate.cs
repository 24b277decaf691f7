using PortalHop.Game.Art;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>A hint sign: a line of muted text on a soft dark plate in the level, its words set by the map.</summary>
public static class HintTemplate
{
    public const string Type = "Hint";

    /// <summary>The map gives the sign its <c>Text</c>.</summary>
    public static ObjectTemplate Template { get; } = new(Type, _ => Build()) { EngineFields = ["Text"] };

    public static Entity Build()
    {
        var e = new Entity("Hint");
        // Big enough to stay readable (28 px on the reference screen) when a camera zone widens the view to 76.
        // On a soft plate, so the words stay readable over the moon, the rock or a passing platform.
        e.Add(new TextLabel
        {
            FontSize = 4.2f,
            Bold = true,
            SortingOrder = 4,
            Color = Palette.TextMuted,
            Backing = SpriteShapes.SignPlate,
            BackingColor = Palette.SignPlate,
        });
        return e;
    }
}
