using PortalHop.Platform.Core;

namespace PortalHop.Game.Progress;

/// <summary>Ends the game, for the map's quit button on the desktop.</summary>
public class QuitGame : Behaviour
{
    public void Quit()
    {
        Log.Info("Quit");
        Engine.Quit();
    }
}
