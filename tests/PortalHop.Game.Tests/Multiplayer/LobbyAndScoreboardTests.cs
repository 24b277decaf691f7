/*
 * Runs the lobby, the online race and the choice of online scenes in one test world, with no
 * second player and no server that answers. The lobby tests go through a helper that stores a
 * player name, sets the server address and loads the scene, then check how far the connection
 * gets: refused, connecting, or waiting for a network. A replaceable reachability system plays the
 * network going away and coming back. The scoreboard test raises the finish event itself, so no
 * racer has to reach the portal. Disposal shuts the network service down before the world that
 * holds it.
 */
using PortalHop.Game.Level;
using PortalHop.Game.Multiplayer;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Multiplayer;

/// <summary>The online scenes' pieces that a single client shows on its own: the name panel and the scoreboard's lines.</summary>
public sealed class LobbyAndScoreboardTests : IDisposable
{
    readonly TestWorld world = new();

    /// <summary>
    /// Name and server address are both set before the load, because with a stored name the lobby
    /// connects by itself within the two steps run here.
    /// </summary>
    void Lobby(string storedName)
    {
        world.Settings.SetString("playerName", storedName);
        // A server that is never reached: the lobby only gets as far as connecting.
        NetworkService.Of(world.Engine).ServerAddress = "127.0.0.1:9";
        world.Load(LobbyScene.Build, LobbyScene.Name);
        world.Step(2);
    }

    /// <summary>
    /// Searches afresh at each use and finds the panel while it is hidden too, which the
    /// stored-name test needs; First throws if the scene has no such entity.
    /// </summary>
    Entity NamePanel => world.Scene.AllEntities().First(e => e.Name == "NamePanel");

    [Fact]
    public void With_no_stored_name_the_panel_asks_for_one_and_an_empty_name_is_refused()
    {
        Lobby("");
        Assert.True(NamePanel.ActiveInHierarchy);

        world.Click("LoginButton");
        world.Step(2);

        // The player's slip is no fault of the game's: told on the panel, logged below a warning.
        Assert.Contains(world.LogLines.Lines, l => l.Level == LogLevel.Info && l.Message == "Player Name is invalid.");
        Assert.DoesNotContain(world.LogLines.Lines, l => l.Level != LogLevel.Info && l.Message == "Player Name is invalid.");
        Assert.True(NamePanel.ActiveInHierarchy);
        Assert.False(NetworkService.Of(world.Engine).IsConnecting);
        // The player is told too, on the card, until a name is taken.
        var problem = world.Scene.Find("NameProblem")!.Get<UiText>()!;
        Assert.Equal(OnlinePlayerName.NameNeeded, problem.Text);
        // A valid name clears the message within the click itself; no step is run between the
        // click and the check.
        world.Scene.FindFirst<InputField>()!.Text = "ann";
        world.Click("LoginButton");
        Assert.Equal("", problem.Text);
    }

    [Fact]
    public void A_typed_name_is_stored_and_the_lobby_connects()
    {
        Lobby("");
        var input = world.Scene.FindFirst<InputField>()!;
        input.Text = "ann lee";

        world.Click("LoginButton");
        world.Step(2);

        Assert.Equal("ann lee", world.Settings.GetString("playerName"));
        Assert.True(NetworkService.Of(world.Engine).IsConnecting);
    }

    [Fact]
    public void The_lobby_keeps_the_screen_awake_and_the_map_lets_it_sleep_again()
    {
        Lobby("");
        Assert.Equal(ScreenSleep.Never, ScreenSleep.Of(world.Engine).SleepTimeout);
        Assert.Contains(world.LogLines.Messages, m => m.StartsWith("Screen sleep time-out: never to sleep", StringComparison.Ordinal));

        world.Load(s => MenuScene.Build(s, []), SceneNames.Menu);
        world.Step(2);
        Assert.Equal(ScreenSleep.SystemSetting, ScreenSleep.Of(world.Engine).SleepTimeout);
    }

    [Fact]
    public void A_stored_name_skips_the_panel_and_connects_at_once()
    {
        Lobby("bob");

        Assert.False(NamePanel.ActiveInHierarchy);
        Assert.Contains("bob", world.LogLines.Messages);
        Assert.True(NetworkService.Of(world.Engine).IsConnecting);
    }

    /// <summary>
    /// The first value only labels a failing assertion. The second picks the path: "bob" connects
    /// from the load, while "" has to go through the panel first.
    /// </summary>
    [Theory]
    [InlineData("a stored name", "bob")]
    [InlineData("a typed name", "")]
    public void Offline_the_lobby_opens_nothing_and_connects_once_the_network_is_back(string name, string stored)
    {
        // The lambda captures this variable, so assigning to it later changes what the running
        // engine reads as its network state.
        var status = NetworkReachability.NotReachable;
        world.Engine.AddSystem(new Reachability(() => status));
        Lobby(stored);
        if (stored.Length == 0)
        {
            world.Scene.FindFirst<InputField>()!.Text = "ann";
            world.Click("LoginButton");
            world.Step(2);
        }
        var network = NetworkService.Of(world.Engine);
        string Status() => world.Scene.AllEntities().First(e => e.Name == "Status").Get<UiText>()!.Text;

        // Two seconds of waiting must leave a single offline message in the log, so the wait may
        // not log again frame by frame.
        world.Step(120);
        Assert.False(network.IsOnline, name);
        Assert.Equal("Waiting for a network connection…", Status());
        Assert.Single(world.LogLines.Messages, NetworkService.OfflineMessage);

        status = NetworkReachability.ReachableViaLocalAreaNetwork;
        world.Step();
        Assert.True(network.IsConnecting, name);
    }

    [Fact]
    public void A_connection_asked_for_offline_is_dropped_with_the_lobby()
    {
        var status = NetworkReachability.NotReachable;
        world.Engine.AddSystem(new Reachability(() => status));
        Lobby("bob");
        Assert.True(NetworkService.Of(world.Engine).AwaitingNetwork);

        // Whatever way the lobby is left, the connection it asked for goes with it.
        world.Engine.Scenes.Register(SceneNames.Menu, _ => { });
        world.Engine.Scenes.Load(SceneNames.Menu);
        world.Step(2);
        // The network returns only once the lobby is gone. A request that had outlived the scene
        // would be taken up in these steps and put the service online.
        status = NetworkReachability.ReachableViaLocalAreaNetwork;
        world.Step(2);

        Assert.Equal(SceneNames.Menu, world.ActiveScene);
        Assert.False(NetworkService.Of(world.Engine).IsOnline);
    }

    /// <summary>
    /// Names are trimmed, repeats dropped and the stored order kept: " M_Race_2
    /// ,Level_3,M_IceHockey,M_Race_2" gives M_Race_2, M_IceHockey and one warning. Case counts, so
    /// "m_icehockey" is refused, and when no valid name is left all three scenes are offered.
    /// </summary>
    [Theory]
    [InlineData("", "M_Race_1,M_Race_2,M_IceHockey", "")]
    [InlineData("M_IceHockey", "M_IceHockey", "")]
    [InlineData(" M_Race_2 ,Level_3,M_IceHockey,M_Race_2", "M_Race_2,M_IceHockey", "Level_3")]
    [InlineData("Menu,m_icehockey", "M_Race_1,M_Race_2,M_IceHockey", "Menu m_icehockey")]
    public void The_stored_online_scenes_narrow_where_a_match_may_start_leaving_out_what_is_no_online_scene(string stored, string scenes, string refused)
    {
        world.Settings.SetString("onlineScenes", stored);
        Assert.Equal(scenes.Split(','), LobbyScene.ScenesToLoad(world.Settings));
        var warned = world.LogLines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);
        // Removing empty entries turns a blank refused list into no expected warnings, rather than
        // one warning about an empty name.
        Assert.Equal(refused.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(n => $"The stored setting \"onlineScenes\" names \"{n}\", which is no online scene; it is left out."), warned);
    }

    [Fact]
    public void Finishes_are_numbered_in_order_of_arrival_from_one_as_the_line_template_waits_under_the_list()
    {
        world.Settings.SetInt("isControlSelected", 1);
        world.Load(s => RaceScene.Build(s, "M_Race_1"), "M_Race_1");
        world.Step(2);

        EndPortal.TrrigerEnd.Raise("ann");
        EndPortal.TrrigerEnd.Raise("bob");
        world.Step();

        // Only active lines are read, so an entity of that name that is switched off does not
        // count as a finish.
        var lines = world.Scene.AllEntities().Where(e => e.Name == "ScoreLine" && e.ActiveInHierarchy).Select(e => e.GetInChildren<UiText>()!.Text);
        Assert.Equal(["1.ann", "2.bob"], lines);
    }

    /// <summary>
    /// The lobby tests leave a connection under way; it is shut down first because the service is
    /// reached through the world's engine.
    /// </summary>
    public void Dispose()
    {
        NetworkService.Of(world.Engine).Shutdown();
        world.Dispose();
    }
}
