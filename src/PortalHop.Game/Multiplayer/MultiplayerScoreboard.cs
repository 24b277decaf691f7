using System.Globalization;
using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Multiplayer;

/// <summary>
/// The race's scoreboard. A finish at this client's end portal is announced to the room when the
/// scoreboard's network view is mine (placed with the scene, that is on the master client); every
/// client then adds a numbered line, in the order the announcements reach it. A line names a player
/// of the room, and no name is listed more often than the room has players of that name, so the
/// board holds at most one line a player.
/// </summary>
public class MultiplayerScoreboard : Behaviour
{
    /// <summary>Height of one line under the parent, in reference pixels.</summary>
    const float LineHeight = 64;

    [SceneField] internal Entity? PlayerListEntryPrefab;
    [SceneField] internal Entity? PlayerListParent;
    readonly List<Entity> allPlayersName = [];
    /// <summary>The names on the board, one per line.</summary>
    readonly List<string> listed = [];
    NetworkView? pv;

    protected override void OnStart()
    {
        pv = Entity.Get<NetworkView>();
        EndPortal.TrrigerEnd.Subscribe(OnEndTrigger);
    }

    protected override void OnDestroyed() => EndPortal.TrrigerEnd.Unsubscribe(OnEndTrigger);

    void OnEndTrigger(string _name)
    {
        if (pv is { IsMine: true }) pv.Rpc(nameof(UpdatePlayerNamesRPC), RpcTarget.All, _name);
    }

    [NetworkCall]
    void UpdatePlayerNamesRPC(string _name)
    {
        if (PlayerListEntryPrefab == null || PlayerListParent == null) return;
        if (NetworkService.Of(Engine).CurrentRoom is { } room && listed.Count(n => n == _name) >= room.Players.Count(p => p.NickName == _name))
        {
            Log.Warning($"Scoreboard: a line for \"{_name}\" was refused: the room has no other player of that name to list.");
            return;
        }
        var line = Scene.Add(Templates.Clone(PlayerListEntryPrefab), PlayerListParent);
        line.SetActive(true);
        int number = PlayerListParent.Children.Count - 1;
        string text = number.ToString(CultureInfo.InvariantCulture) + "." + _name;
        if (line.GetInChildren<UiText>() is { } label) label.Text = text;
        // Lines stack downwards in the order of arrival.
        if (line.Get<UiRect>() is { } rect) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -(allPlayersName.Count + 0.5f) * LineHeight);
        allPlayersName.Add(line);
        listed.Add(_name);
        if (PlayerListParent.Get<UiRect>() is { } parentRect) parentRect.Pivot = Vector2.One;
        Log.Info($"Scoreboard: {text}");
    }

}
