using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Multiplayer;
using PortalHop.Game.Progress.Keys;
using PortalHop.Game.Scenes.Hud;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Network;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes;

/// <summary>
/// "Lobby": the quick match. A card with the room's name, the players in it and the countdown;
/// the name panel when no name is stored yet; the server the lobby plays on; a way back.
/// </summary>
public static class LobbyScene
{
    public const string Name = SceneNames.Lobby;
    /// <summary>Seconds from the second player's arrival to the race.</summary>
    const string CountFrom = "5";
    static readonly Vector2 Top = new(0.5f, 1), Bottom = new(0.5f, 0);

    public static void Build(Scene scene)
    {
        MenuBackdrop.Build(scene);
        var canvas = UiFactory.CreateCanvas(scene, "LobbyCanvas").Entity;
        Widgets.Label(scene, canvas, "Title", "Quick match", new Vector2(0, -110), new Vector2(1200, 140), 96, bold: true, anchor: Top);
        var status = Widgets.Label(scene, canvas, "Status", "", new Vector2(0, -210), new Vector2(1400, 60), 40, anchor: Top, color: Palette.TextMuted);
        var server = Widgets.Label(scene, canvas, "Server", "", new Vector2(0, 60), new Vector2(1400, 50), 30, anchor: Bottom, color: Palette.TextMuted);

        var card = Widgets.Panel(scene, canvas, "RoomCard", new Vector2(-140, -60), new Vector2(900, 640)).Entity;
        var roomName = Widgets.Label(scene, card, "RoomName", "", new Vector2(0, 260), new Vector2(820, 70), 48, bold: true, color: Palette.Star);
        Widgets.Label(scene, card, "PlayersTitle", "Players", new Vector2(0, 190), new Vector2(820, 50), 34, color: Palette.TextMuted);
        var list = UiFactory.CreateRect(scene, card, "PlayerList", new Vector2(0, -420), new Vector2(760, 440), Top).Entity;
        var entry = UiFactory.CreateImage(scene, list, "PlayerLine", Vector2.Zero, new Vector2(740, 64), Palette.SkyBottom, UiSprites.Panel, Top);
        entry.CornerRadius = 32;
        entry.RaycastTarget = false;
        Widgets.Label(scene, entry.Entity, "Text", "", Vector2.Zero, new Vector2(700, 64), 36, bold: true);
        entry.Entity.SetActive(false);

        var clock = UiFactory.CreateImage(scene, canvas, "CountDownCircle", new Vector2(560, -60), new Vector2(300), Palette.Portal, UiSprites.Button);
        clock.CornerRadius = 150;
        clock.Shadow = true;
        clock.RaycastTarget = false;
        var countDown = Widgets.Label(scene, clock.Entity, "CountDown", CountFrom, Vector2.Zero, new Vector2(260, 200), 140, bold: true);
        Widgets.Label(scene, clock.Entity, "CountDownCaption", "to the start", new Vector2(0, -200), new Vector2(400, 50), 32, color: Palette.TextMuted);

        var namePanel = NamePanel(scene, canvas);
        // Over the name card's veil too, so the lobby can be left before a name is typed.
        var back = Widgets.IconButton(scene, canvas, "BackButton", UiSprites.Home, new Vector2(110, -110), 140, new Vector2(0, 1));
        var lobbyStatus = canvas.Add<LobbyStatus>();
        lobbyStatus.statusText = status;
        lobbyStatus.serverText = server;
        back.OnClick.AddPersistent(lobbyStatus, s => s.Back());
        // Offline, a banner over everything at the foot of the lobby says so and offers to try again.
        OfflinePanel.Build(scene, canvas, canvas, new Vector2(0, 150), Bottom);

        NetworkService.Of(scene.Engine).RoomScenes = OnlineScenes;
        var lobby = scene.Create("MultiplayerRandomLevel");
        lobby.Add<NetworkView>();
        var quickMatch = lobby.Add<MultiplayerRandomLevel>();
        quickMatch.PlayerListEntryPrefab = entry.Entity;
        quickMatch.PlayerListParent = list;
        quickMatch.playerNamePanel = namePanel;
        quickMatch.countDown = countDown;
        quickMatch.roomNameText = roomName;
        quickMatch.scenesToLoad = ScenesToLoad(scene.Engine.Settings);
        quickMatch.lineHeight = 76;
        scene.Create("ServerWatch").Add<LeaveOnServerLoss>();
    }

    /// <summary>Every scene a quick match may lead to: the races and the rink.</summary>
    public static readonly IReadOnlyList<string> OnlineScenes = [.. RaceScene.Names, IceHockeyScene.Name];

    /// <summary>
    /// The online scenes the stored setting "onlineScenes" names (a comma-separated list), or all of
    /// them when it names none. A name that is no online scene is left out with a warning.
    /// </summary>
    internal static List<string> ScenesToLoad(StoredSettings settings)
    {
        var chosen = new List<string>();
        foreach (var name in settings.GetString(SettingsKeys.OnlineScenes).Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!OnlineScenes.Contains(name))
                Log.Warning($"The stored setting \"{SettingsKeys.OnlineScenes}\" names \"{name}\", which is no online scene; it is left out.");
            else if (!chosen.Contains(name)) chosen.Add(name);
        }
        return chosen.Count > 0 ? chosen : [.. OnlineScenes];
    }

    /// <summary>The card that asks for a name, over a veil that keeps presses off the lobby beneath.</summary>
    static Entity NamePanel(Scene scene, Entity canvas)
    {
        var veil = UiFactory.CreateImage(scene, canvas, "NamePanel", Vector2.Zero, Vector2.Zero, Palette.SkyTop.WithAlpha(0.75f));
        veil.Entity.Get<UiRect>()!.Stretch();
        var card = Widgets.Panel(scene, veil.Entity, "NameCard", Vector2.Zero, new Vector2(900, 520)).Entity;
        Widgets.Label(scene, card, "Title", "Your name", new Vector2(0, 170), new Vector2(800, 90), 64, bold: true);
        Widgets.Label(scene, card, "Hint", "Other players see it above your character.", new Vector2(0, 90), new Vector2(820, 50), 32, color: Palette.TextMuted);
        var input = UiFactory.CreateInputField(scene, card, "NameInput", new Vector2(0, -20), new Vector2(700, 100), "Type a name").Styled();
        input.FontSize = 44;
        input.CharacterLimit = 24;
        var problem = Widgets.Label(scene, card, "NameProblem", "", new Vector2(0, -95), new Vector2(820, 44), 30, bold: true, color: Palette.Star);
        var login = Widgets.WordButton(scene, card, "LoginButton", "Play", new Vector2(0, -180), new Vector2(320, 110), Palette.Help);
        var naming = veil.Entity.Add<OnlinePlayerName>();
        naming.PlayerNameInput = input;
        naming.nameProblem = problem;
        login.OnClick.AddPersistent(naming, n => n.OnLoginButtonClicked());
        veil.Entity.SetActive(false);
        return veil.Entity;
    }
}
