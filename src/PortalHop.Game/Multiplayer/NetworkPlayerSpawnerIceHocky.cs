using PortalHop.Platform.Core;
using PortalHop.Platform.Network;

namespace PortalHop.Game.Multiplayer;

/// <summary>
/// The rink's start: spawns this client's own paddle as a network clone, the master client's at
/// <see cref="pos1"/> and every other client's at <see cref="pos2"/>.
/// </summary>
public class NetworkPlayerSpawnerIceHocky : Behaviour
{
    /// <summary>The networked paddle; the clone is asked for by this template's name.</summary>
    [SceneField] public Entity? playerPrefab;
    [SceneField] internal Entity? pos1;
    [SceneField] internal Entity? pos2;

    protected override void OnStart()
    {
        var network = NetworkService.Of(Engine);
        var spawn = network.IsMasterClient ? pos1 : pos2;
        if (playerPrefab == null || spawn == null)
        {
            Log.Error($"'{Entity.Name}' needs a paddle template and both spawn points.");
            return;
        }
        network.Instantiate(playerPrefab.Name, spawn.Position, 0);
        Log.Info($"The local paddle took the ice at {spawn.Name}");
    }
}
