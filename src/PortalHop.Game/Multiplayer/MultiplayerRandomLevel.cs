using System.Globalization;
using System.Numerics;
using PortalHop.Game.Progress.Keys;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Multiplayer;

/// <summary>
/// The lobby: makes sure the player has a name, connects, joins a random room (or has one made),
/// lists the room's players and, once two are in, counts down on every client of the room. At zero
/// the master client picks one of <see cref="scenesToLoad"/> and the whole room moves there.
/// The count lives only in the text of <see cref="countDown"/>. When the server hands the master
/// role on (the master left, or kept the room waiting), every client starts the count afresh and the
/// new master counts; a client that is no longer master stops counting.
/// </summary>
public class MultiplayerRandomLevel : Behaviour, INetworkCallbacks
{
    [SceneField] internal Entity? PlayerListEntryPrefab;
    [SceneField] internal Entity? playerNamePanel;
    [SceneField] internal Entity? PlayerListParent;
    [SceneField] internal UiText? countDown;
    [SceneField] internal UiText? roomNameText;
    readonly List<Entity> allPlayersName = [];
    [SceneField] internal List<string> scenesToLoad = [];
    /// <summary>Height of one list line under the parent, in reference pixels.</summary>
    [SceneField] internal float lineHeight = 72;

    NetworkService Network => NetworkService.Of(Engine);
    NetworkView? View => Entity.Get<NetworkView>();
    /// <summary>The count the scene starts from, for starting again under a new master.</summary>
    string countFrom = "";

    protected override void OnStart()
    {
        countFrom = countDown?.Text ?? "";
        // Nobody touches the screen while the room fills and counts down; it must not go dark meanwhile.
        ScreenSleep.Of(Engine).SleepTimeout = ScreenSleep.Never;
        string name = PlayerPrefebKeys.GetPlayerName();
        Log.Info(name);
        if (name.Length == 0)
        {
            playerNamePanel?.SetActive(true);
            return;
        }
        Network.ConnectUsingSettings();
    }

    void INetworkCallbacks.OnConnectedToMaster()
    {
        AdbLog("Connected to Master Server!");
        Network.NickName = PlayerPrefebKeys.GetPlayerName();
        QuickMatch();
    }

    void QuickMatch()
    {
        AdbLog("QuickMatch");
        Network.JoinRandomOrCreateRoom();
    }

    void INetworkCallbacks.OnJoinedRoom()
    {
        AdbLog("OnJoinedRoom");
        View?.Rpc(nameof(UpdatePlayerNamesRPC), RpcTarget.All);
        if (roomNameText != null) roomNameText.Text = Network.CurrentRoom?.Name ?? "";
    }

    /// <summary>A player who leaves is taken off the list here; the countdown goes on as it was.</summary>
    void INetworkCallbacks.OnPlayerLeftRoom(RoomMember player) => ShowPlayers();

    void INetworkCallbacks.OnMasterClientSwitched(RoomMember newMaster)
    {
        AdbLog($"New master client: {newMaster.NickName}");
        if (countDown != null) countDown.Text = countFrom;
        if (View is { IsMine: true } && (Network.CurrentRoom?.Players.Count ?? 0) > 1)
        {
            AdbLog("Two or more player in room");
            StartRoutine(StartCounting());
        }
    }

    [NetworkCall]
    void UpdatePlayerNamesRPC()
    {
        AdbLog("UpdatePlayerNamesRPC");
        int players = Network.CurrentRoom?.Players.Count ?? 0;
        AdbLog($"PlayerList Length: {players}");
        if (View is { IsMine: true } && players > 1)
        {
            AdbLog("Two or more player in room");
            StartRoutine(StartCounting());
        }
        AdbLog("Local Player Nickname: " + Network.NickName);
        ShowPlayers();
    }

    void ShowPlayers()
    {
        ClearPlayerList();
        if (PlayerListEntryPrefab == null || PlayerListParent == null || Network.CurrentRoom is not { } room) return;
        foreach (var player in room.Players)
        {
            var line = Scene.Add(Templates.Clone(PlayerListEntryPrefab), PlayerListParent);
            line.SetActive(true);
            if (line.GetInChildren<UiText>() is { } text) text.Text = player.NickName;
            if (line.Get<UiRect>() is { } rect) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -allPlayersName.Count * lineHeight);
            allPlayersName.Add(line);
        }
    }

    void ClearPlayerList()
    {
        foreach (var line in allPlayersName) Destroy(line);
        allPlayersName.Clear();
    }

    IEnumerator<object?> StartCounting()
    {
        AdbLog("StartCounting");
        yield return Wait.Seconds(1);
        // Handed on while this one waited: the new master counts now.
        if (View is not { IsMine: true } view) yield break;
        view.Rpc(nameof(CountDown), RpcTarget.All);
        if (countDown?.Text != "0") StartRoutine(StartCounting());
    }

    [NetworkCall]
    void CountDown()
    {
        if (countDown == null || !int.TryParse(countDown.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return;
        AdbLog($"CountDown {n}");
        if (n < 1) return;
        countDown.Text = (n - 1).ToString(CultureInfo.InvariantCulture);
        if (countDown.Text == "0" && Network.IsMasterClient && scenesToLoad.Count > 0)
            View?.Rpc(nameof(ChangeScene), RpcTarget.All, scenesToLoad[Random.Range(0, scenesToLoad.Count)]);
    }

    [NetworkCall]
    void ChangeScene(string _sceneName)
    {
        if (!Network.RoomScenes.Contains(_sceneName))
        {
            Log.Warning($"adbL: ChangeScene to \"{_sceneName}\" was refused: it is not a scene a room plays.");
            return;
        }
        Network.LoadLevel(_sceneName);
        AdbLog($"{nameof(NetworkService.LoadLevel)}({_sceneName})");
    }

    static void AdbLog(string _log) => Log.Info("adbL: " + _log);
}
