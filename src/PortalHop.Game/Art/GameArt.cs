using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Art;

/// <summary>
/// Hands the game's look and sound to the engine: its shapes, its interface sprites and icons, its
/// night-sky backdrop and its sounds. Call it before the first scene is built; calling it again
/// changes nothing.
/// </summary>
public static class GameArt
{
    static readonly Lock gate = new();

    static readonly string[] Still =
    [
        SpriteShapes.Bedrock, SpriteShapes.Cliff, SpriteShapes.Ground, SpriteShapes.Spike, SpriteShapes.SignPlate,
        SpriteShapes.Square, SpriteShapes.RoundedSquare, SpriteShapes.Gradient, SpriteShapes.Rink,
    ];
    static bool registered;

    public static void Register()
    {
        lock (gate)
        {
            if (registered) return;
            ShapeArt.Register();
            Scenery.Register();
            RinkArt.Register();
            UiIcons.Register();
            // The shapes of what stands still in a level (its rock, ground, spikes and signs, the
            // rink) draw the same at any time, so the renderer may keep them drawn.
            foreach (var shape in Still) ShapeRegistry.MarkStill(shape);
            ShapeRegistry.Backdrop = new Backdrop();
            SoundBank.Register();
            registered = true;
        }
    }
}
