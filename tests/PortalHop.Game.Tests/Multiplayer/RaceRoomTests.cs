using PortalHop.Game.Multiplayer;
using PortalHop.Game.Scenes;
using PortalHop.Net;
using PortalHop.Platform.Network;

namespace PortalHop.Game.Tests.Multiplayer;

/// <summary>A race with several clients of one room on a room server in the test's process.</summary>
public sealed class RaceRoomTests : IDisposable
{
    const string Race = "M_Race_1";
    readonly RoomServerHost host = RoomServerHost.TryStart(0)!;
    readonly List<TestWorld> worlds = [];

    TestWorld Client(string nick)
    {
        var w = new TestWorld();
        w.Settings.SetInt("isControlSelected", 1);
        w.Settings.SetInt("isMobileKeyControlEnable", 0);
        w.Engine.Scenes.Register(Race, s => RaceScene.Build(s, Race));
        w.Load(_ => { }, "Lobby");
        NetworkService.Of(w.Engine).NickName = nick;
        // The lobby names the scenes a room may send its players to; this test has no lobby.
        NetworkService.Of(w.Engine).RoomScenes = LobbyScene.OnlineScenes;
        worlds.Add(w);
        return w;
    }

    /// <summary>Each racer this client shows, by its owner's nickname, with the name above it.</summary>
    static Dictionary<string, string> NamesShown(TestWorld w)
    {
        var room = NetworkService.Of(w.Engine).CurrentRoom!;
        return w.Scene.FindAll<RacerTracker>().ToDictionary(
            r => room.Find(r.Entity.Get<NetworkView>()!.OwnerActorNumber)!.NickName,
            r => r.playerName!.Text);
    }

    static bool ShowsEveryName(TestWorld w, params string[] racers)
    {
        if (w.ActiveScene != Race) return false;
        var shown = NamesShown(w);
        return shown.Count == racers.Length && racers.All(n => shown.TryGetValue(n, out var text) && text == n);
    }

    [Fact]
    public void A_player_who_joins_the_room_during_the_race_sees_every_racers_name_and_is_seen_by_name()
    {
        var ann = Client("ann");
        var bob = Client("bob");
        RoomTestKit.JoinOneRoom(host.Port, ann, bob);
        NetworkService.Of(ann.Engine).LoadLevel(Race);
        // The names are said about a second after each racer appears.
        RoomTestKit.StepUntil(() => ShowsEveryName(ann, "ann", "bob") && ShowsEveryName(bob, "ann", "bob"), ann, bob);

        // Cid comes in long after: the room takes him into its race, where he sees the two who were
        // there by name, and they see him.
        var cid = Client("cid");
        var net = NetworkService.Of(cid.Engine);
        net.ServerAddress = $"127.0.0.1:{host.Port}";
        net.ConnectUsingSettings();
        RoomTestKit.StepUntil(() => net.IsConnected, ann, bob, cid);
        net.JoinRandomOrCreateRoom();
        RoomTestKit.StepUntil(() => ShowsEveryName(cid, "ann", "bob", "cid") && ShowsEveryName(ann, "ann", "bob", "cid")
                                    && ShowsEveryName(bob, "ann", "bob", "cid"), ann, bob, cid);
    }

    public void Dispose()
    {
        foreach (var w in worlds)
        {
            NetworkService.Of(w.Engine).Shutdown();
            w.Dispose();
        }
        host.Dispose();
    }
}
