using PortalHop.Game.Player;
using PortalHop.Platform.Core;

namespace PortalHop.Game;

/// <summary>The physics layers of the game's scenes and who meets whom.</summary>
public static class GameLayers
{
    /// <summary>Level geometry: ground and walls. Objects on this layer also stop bullets.</summary>
    public const int Ground = 10;
    /// <summary>Moving and blinking platforms.</summary>
    public const int Platform = 11;

    /// <summary>Sensors feel only ground, walls and platforms, so stars and portals never count as ground.</summary>
    public static void Apply(Engine engine) => PlayerRig.LetSensorsMeet(engine, Ground, Platform);
}
