using System.Numerics;
using PortalHop.Game.Multiplayer;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes;
using PortalHop.Game.Scenes.Templates;
using PortalHop.Net;
using PortalHop.Platform.Network;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Multiplayer;

/// <summary>
/// A game in a room of a server that keeps no rule: what the others' forged calls and level loads
/// would do reaches the game, and the game refuses it itself.
/// </summary>
public sealed class LawlessServerTests : IDisposable
{
    const int Mallory = 1, Bob = 2;
    readonly LawlessServer server = new("mallory", "bob");
    readonly TestWorld world = new();

    public void Dispose()
    {
        NetworkService.Of(world.Engine).Shutdown();
        world.Dispose();
        server.Dispose();
    }

    void StepUntil(Func<bool> condition) => RoomTestKit.StepUntil(condition, world);

    /// <summary>How many times the log says something about <paramref name="what"/> was refused.</summary>
    int Refusals(string what) => world.LogLines.Messages.Count(m => m.Contains(what, StringComparison.Ordinal) && m.Contains("was refused", StringComparison.Ordinal));

    /// <summary>This game, as ann, in a room of the lawless server from its lobby; the lobby's countdown label.</summary>
    UiText InLobbyRoom()
    {
        world.Settings.SetString("playerName", "ann");
        NetworkService.Of(world.Engine).ServerAddress = $"127.0.0.1:{server.Port}";
        world.Engine.Scenes.Register("M_Race_1", scene => RaceScene.Build(scene, "M_Race_1"));
        world.Load(LobbyScene.Build, LobbyScene.Name);
        StepUntil(() => NetworkService.Of(world.Engine).InRoom);
        return world.Scene.AllEntities().First(e => e.Name == "CountDown").Get<UiText>()!;
    }

    [Fact]
    public void A_client_handed_the_master_role_counts_afresh_and_leads_the_room_on()
    {
        world.Settings.SetString("onlineScenes", "M_Race_1");
        var label = InLobbyRoom();

        // Mallory counts the room down to nothing and then leads it nowhere, until the role passes to this game.
        for (int i = 0; i < 8; i++) server.Call(Mallory, 1, LobbyScene.Name, "CountDown");
        StepUntil(() => label.Text == "0");
        server.MasterChanged(server.GameActor);
        StepUntil(() => world.ActiveScene == "M_Race_1");
        Assert.Contains("adbL: CountDown 5", world.LogLines.Messages.SkipWhile(m => !m.StartsWith("adbL: New master client:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(500f, 0f, 0f, 0f)]
    [InlineData(3f, 2f, 0f, 1e30f)]
    public void A_master_streaming_the_puck_off_the_rink_or_at_a_speed_no_hit_gives_is_not_followed(float x, float y, float vx, float vy)
    {
        world.Engine.Scenes.Register(IceHockeyScene.Name, IceHockeyScene.Build);
        world.Load(_ => { }, "Lobby");
        var network = NetworkService.Of(world.Engine);
        network.RoomScenes = LobbyScene.OnlineScenes;
        network.ServerAddress = $"127.0.0.1:{server.Port}";
        network.ConnectUsingSettings();
        StepUntil(() => network.IsConnected);
        network.JoinRandomOrCreateRoom();
        StepUntil(() => network.InRoom);
        server.LevelLoaded(IceHockeyScene.Name, 1);
        StepUntil(() => world.ActiveScene == IceHockeyScene.Name);
        var puck = world.Scene.Find(Side.PuckName)!.Get<RigidBody>()!;
        int view = puck.Entity.Get<NetworkView>()!.ViewId;

        var values = new byte[16];
        var w = new PacketWriter(values);
        w.Vector(new Vector2(x, y));
        w.Vector(new Vector2(vx, vy));
        server.Stream(Mallory, 1, IceHockeyScene.Name, view, values);
        StepUntil(() => world.LogLines.Messages.Any(m => m.StartsWith("The puck's stream put it at", StringComparison.Ordinal)));
        Assert.True(Side.OnRink(puck.Position, IceHockeyScene.RinkHalf), $"{puck.Position}");
        Assert.NotEqual(new Vector2(vx, vy), puck.Velocity);

        // A puck on the ice is followed.
        w = new PacketWriter(values);
        w.Vector(new Vector2(-4, 1));
        w.Vector(Vector2.Zero);
        server.Stream(Mallory, 2, IceHockeyScene.Name, view, values);
        StepUntil(() => Vector2.Distance(puck.Position, new Vector2(-4, 1)) < 0.1f);
    }

    [Fact]
    public void Calls_from_players_their_rules_do_not_allow_and_loads_of_other_scenes_are_refused_by_the_game()
    {
        var label = InLobbyRoom();
        string from = label.Text;

        // In the lobby: a count from a player that is not master, a scene change to a scene the room is
        // not in, a call with an argument of the wrong kind, and level loads of a single-player level
        // and, too soon after the last, of a race.
        server.Call(Bob, 1, LobbyScene.Name, "CountDown");
        server.Call(Mallory, 1, LobbyScene.Name, "UpdatePlayerNamesRPC", 7);
        server.Call(Mallory, 1, LobbyScene.Name, "ChangeScene", "Level_12");
        server.LevelLoaded("Level_12", 1);
        StepUntil(() => Refusals("\"Level_12\"") == 1);
        Assert.Equal(1, Refusals("\"CountDown\""));
        Assert.Equal(1, Refusals("\"ChangeScene\""));
        Assert.Equal(1, Refusals("\"UpdatePlayerNamesRPC\""));
        Assert.Equal(from, label.Text);
        Assert.Equal(LobbyScene.Name, world.ActiveScene);
        server.Call(Mallory, 1, LobbyScene.Name, "CountDown");
        StepUntil(() => label.Text != from);

        server.LevelLoaded("M_Race_1", 2);
        server.LevelLoaded(IceHockeyScene.Name, 3);
        StepUntil(() => world.ActiveScene == "M_Race_1" && Refusals("\"" + IceHockeyScene.Name + "\"") == 1);
        world.Step(30);
        Assert.Equal("M_Race_1", world.ActiveScene);

        // In the race: scoreboard lines from its owner (the master) that name no player of the room,
        // or name one more often than the room has them, and one from a player that does not own it.
        server.Call(Mallory, 1, "M_Race_1", "UpdatePlayerNamesRPC", "HACKER");
        server.Call(Bob, 1, "M_Race_1", "UpdatePlayerNamesRPC", "bob");
        for (int i = 0; i < 3; i++) server.Call(Mallory, 1, "M_Race_1", "UpdatePlayerNamesRPC", "bob");
        StepUntil(() => Refusals("UpdatePlayerNamesRPC") + Refusals("a line for \"bob\"") == 1 + 4);
        Assert.Equal(["Scoreboard: 1.bob"], world.LogLines.Messages.Where(m => m.StartsWith("Scoreboard: 1", StringComparison.Ordinal)));

        // Bob's character: named by Mallory, named by Bob as someone else, then by Bob as himself.
        int bobs = Bob * ViewIds.PerActor + 1;
        server.Spawned(Bob, bobs, "M_Race_1", CharacterTemplate.NetworkName);
        server.Call(Mallory, bobs, "M_Race_1", "SetPlayerName", "HACKED");
        server.Call(Bob, bobs, "M_Race_1", "SetPlayerName", "HACKED");
        server.Call(Bob, bobs, "M_Race_1", "SetPlayerName", "bob");
        StepUntil(() => world.Scene.FindAll<PlayerController>().Any(c => c.playerName?.Text == "bob"));
        Assert.Equal(2, Refusals("\"SetPlayerName\""));
    }
}
