using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Multiplayer;
using PortalHop.Game.Progress;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes.Hud;

/// <summary>
/// The map's way into the online mode: the "OnlineButton" that opens the lobby, and the card that
/// says why an online session ended when the connection was lost.
/// </summary>
public static class OnlineEntry
{
    /// <returns>The message card's panel, a dialog of <paramref name="dialogs"/>.</returns>
    public static Entity Build(Scene scene, Entity canvas, Entity dialogs)
    {
        var online = Widgets.WordButton(scene, canvas, "OnlineButton", "Online", new Vector2(-200, 110), new Vector2(300, 120), Palette.Portal);
        online.Entity.Get<UiRect>()!.Anchor = Widgets.BottomRight;
        online.Entity.FindChild(UiFactory.ButtonLabel)!.Get<UiText>()!.Color = Palette.Text;
        var loader = online.Entity.Add<LoadSceneStringInt>();
        loader.levelStr = SceneNames.Lobby;
        online.OnClick.AddPersistent(loader, l => l.LoadSceneString());

        var veil = UiFactory.CreateImage(scene, dialogs, "OnlineMessagePanel", Vector2.Zero, Vector2.Zero, Palette.SkyTop.WithAlpha(0.7f));
        veil.Entity.Get<UiRect>()!.Stretch();
        var card = Widgets.Panel(scene, veil.Entity, "MessageCard", Vector2.Zero, new Vector2(980, 520)).Entity;
        Widgets.Label(scene, card, "Title", "Online game ended", new Vector2(0, 160), new Vector2(900, 90), 60, bold: true);
        var text = Widgets.Label(scene, card, "Message", "", new Vector2(0, 20), new Vector2(880, 150), 36, color: Palette.TextMuted);
        var ok = Widgets.WordButton(scene, card, "OkButton", "OK", new Vector2(0, -170), new Vector2(280, 110), Palette.Help);
        // On an object of its own: the panel it shows starts hidden.
        var message = scene.Create("OnlineMessage").Add<OnlineMessage>();
        message.panel = veil.Entity;
        message.messageText = text;
        ok.OnClick.AddPersistent(message, m => m.Close());
        veil.Entity.SetActive(false);
        return veil.Entity;
    }
}
