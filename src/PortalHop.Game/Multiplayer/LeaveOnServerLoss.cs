using PortalHop.Platform.Core;
using PortalHop.Platform.Network;

namespace PortalHop.Game.Multiplayer;

/// <summary>
/// In the lobby and the races: when the connection to the server ends (it stopped, the network
/// dropped, it refused this version of the game), the player is taken back to the map, which then
/// says what happened. Leaving on purpose says nothing.
/// </summary>
public class LeaveOnServerLoss : Behaviour, INetworkCallbacks
{
    void INetworkCallbacks.OnDisconnected(DisconnectReason cause, string message)
    {
        if (cause != DisconnectReason.Local) OnlineMessage.Pending.Of(Engine).Message = message;
        Scenes.Load(SceneNames.Menu);
    }
}
