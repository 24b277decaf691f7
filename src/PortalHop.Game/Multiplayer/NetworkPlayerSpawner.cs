using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;

namespace PortalHop.Game.Multiplayer;

/// <summary>
/// A race's start: spawns this client's own character as a network clone at the origin, so every
/// client of the room gets a copy, and holds the scene's controls, lives and follow camera for the
/// local character to pick up.
/// </summary>
public class NetworkPlayerSpawner : Behaviour
{
    /// <summary>The networked character; the clone is asked for by this template's name.</summary>
    [SceneField] public Entity? playerPrefab;
    [SceneField] public FixedTouchField? fixedTouchField;
    [SceneField] public Lifes? lifes;
    [SceneField] public PlayerKeyControl? playerKeyControl;
    [SceneField] public SmoothCameraController? VCamera;

    protected override void OnStart() => _ = Spawn();

    async Task Spawn()
    {
        if (playerPrefab == null)
        {
            Log.Error($"'{Entity.Name}' has no player template to spawn.");
            return;
        }
        var clone = NetworkService.Of(Engine).Instantiate(playerPrefab.Name, Vector2.Zero, 0);
        Log.Info($"The local racer set off in {Scenes.ActiveSceneName}");
        // Set before the character's own start-up, which reads both.
        if (clone?.Get<PlayerController>() is { } controller)
        {
            controller.networkPlayerSpawner = this;
            controller.isMultiplayer = true;
        }
        await Waiter(500);
    }

    async Task Waiter(int _delay) => await Delay(_delay);
}
