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
            ShapeRegistry.Backdrop = new Backdrop();
            SoundBank.Register();
            registered = true;
        }
    }
}
