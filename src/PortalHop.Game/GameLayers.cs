using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Game;

/// <summary>
/// Every physics layer of the game's scenes and who meets whom. Layer 0 is the default: everything
/// meets everything unless a scene's matrix below says otherwise.
/// </summary>
public static class GameLayers
{
    /// <summary>The character's ground and wall sensors.</summary>
    public const int Sensor = 9;
    /// <summary>Level geometry: ground and walls. Objects on this layer also stop bullets.</summary>
    public const int Ground = 10;
    /// <summary>Moving and blinking platforms.</summary>
    public const int Platform = 11;
    /// <summary>A race's characters: they pass through each other, and only the ground stops them.</summary>
    public const int Racer = 12;

    /// <summary>A level's matrix: the sensors feel only ground, walls and platforms, so stars and
    /// portals never count as ground.</summary>
    public static void Apply(Engine engine) => LetSensorsMeet(engine, Ground, Platform);

    /// <summary>A race's matrix: a level's, and racers pass through each other.</summary>
    public static void ApplyRace(Engine engine)
    {
        Apply(engine);
        PhysicsWorld.Of(engine).SetLayerCollision(Racer, Racer, false);
    }

    /// <summary>Lets the sensor layer meet <paramref name="solidLayers"/> and nothing else.</summary>
    public static void LetSensorsMeet(Engine engine, params ReadOnlySpan<int> solidLayers)
    {
        var world = PhysicsWorld.Of(engine);
        for (int layer = 0; layer < PhysicsWorld.LayerCount; layer++)
            world.SetLayerCollision(Sensor, layer, solidLayers.Contains(layer));
    }
}
