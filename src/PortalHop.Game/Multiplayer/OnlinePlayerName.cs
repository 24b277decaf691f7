using PortalHop.Game.Progress.Keys;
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
    public const string NameNeeded = "Type a name first: other players see it.";

    /// <summary>Tells the player why an empty name was not taken; empty until then.</summary>
    [SceneField] public UiText? nameProblem;

    protected override void OnStart()
    {
        if (PlayerNameInput != null) PlayerNameInput.Text = PlayerPrefebKeys.GetPlayerName();
    }

    public void OnLoginButtonClicked()
    {
        string name = PlayerNameInput?.Text ?? "";
        if (name.Length == 0)
        {
            // The player's own slip, not a fault of the game: the panel says what it needs.
            Log.Info("Player Name is invalid.");
            if (nameProblem != null) nameProblem.Text = NameNeeded;
            return;
        }
        if (nameProblem != null) nameProblem.Text = "";
        var network = NetworkService.Of(Engine);
        network.NickName = name;
        PlayerPrefebKeys.SetPlayerName(name);
        network.ConnectUsingSettings();
    }

    void INetworkCallbacks.OnConnectedToMaster() => Entity.SetActive(false);
}
