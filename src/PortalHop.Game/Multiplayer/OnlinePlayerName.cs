using PortalHop.Game.Progress;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Multiplayer;

/// <summary>
/// The lobby's name panel: the player types a name, it is stored and the game connects. The panel
/// hides itself once the server has answered.
/// </summary>
public class OnlinePlayerName : Behaviour, INetworkCallbacks
{
    [SceneField] public InputField? PlayerNameInput;

    protected override void OnStart()
    {
        if (PlayerNameInput != null) PlayerNameInput.Text = PlayerPrefebKeys.GetPlayerName();
    }

    public void OnLoginButtonClicked()
    {
        string name = PlayerNameInput?.Text ?? "";
        if (name.Length == 0)
        {
            Log.Error("Player Name is invalid.");
            return;
        }
        var network = NetworkService.Of(Engine);
        network.NickName = name;
        PlayerPrefebKeys.SetPlayerName(name);
        network.ConnectUsingSettings();
    }

    void INetworkCallbacks.OnConnectedToMaster() => Entity.SetActive(false);
}
