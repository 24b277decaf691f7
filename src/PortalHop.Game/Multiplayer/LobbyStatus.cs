using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Multiplayer;

/// <summary>
/// What the lobby tells the player besides the list: what it is doing (connecting, waiting for
/// another player, starting) and which server it plays on. The lobby's back button leaves the room
/// and the server and returns to the map.
/// </summary>
public class LobbyStatus : Behaviour
{
    enum Stage { Offline, NoNetwork, Connecting, Joining, Waiting, Starting }

    [SceneField] internal UiText? statusText;
    [SceneField] internal UiText? serverText;
    Stage shown = (Stage)(-1);
    string shownServer = "";

    protected override void OnFrame()
    {
        var network = NetworkService.Of(Engine);
        var stage = network.InRoom ? (network.CurrentRoom!.Players.Count > 1 ? Stage.Starting : Stage.Waiting)
            : network.IsConnected ? Stage.Joining
            : network.IsConnecting ? Stage.Connecting
            : network.AwaitingNetwork ? Stage.NoNetwork
            : Stage.Offline;
        if (stage != shown && statusText != null)
        {
            shown = stage;
            statusText.Text = stage switch
            {
                Stage.NoNetwork => "Waiting for a network connection…",
                Stage.Connecting => "Looking for a server…",
                Stage.Joining => "Finding a room…",
                Stage.Waiting => "Waiting for another player…",
                Stage.Starting => "Get ready!",
                _ => "Type your name to play online",
            };
        }
        // The address is known once connected; it changes only between sessions.
        if (network.IsConnected && network.Server != shownServer && serverText != null)
        {
            shownServer = network.Server;
            serverText.Text = network.IsHosting ? $"Server: {shownServer} (hosted on this computer)" : $"Server: {shownServer}";
        }
    }

    /// <summary>The back button: leave the room and the server, and go back to the map.</summary>
    public void Back()
    {
        NetworkService.Of(Engine).Disconnect();
        Scenes.Load(SceneNames.Menu);
    }
}
