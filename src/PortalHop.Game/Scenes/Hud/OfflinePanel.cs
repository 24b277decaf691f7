using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Progress;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes.Hud;

/// <summary>
/// The "offline" banner with its "RetryButton", shown by an <see cref="OfflinePnl"/> when a screen
/// opens without a connection. It covers nothing but its own strip, so the rest of the screen
/// stays usable while offline.
/// </summary>
public static class OfflinePanel
{
    /// <summary>Builds the banner under <paramref name="parent"/> and its check on <paramref name="host"/>, which must stay active.</summary>
    public static OfflinePnl Build(Scene scene, Entity parent, Entity host, Vector2 position, Vector2 anchor)
    {
        var banner = UiFactory.CreateImage(scene, parent, "OfflinePanel", position, new Vector2(1180, 150), Palette.Panel, UiSprites.Panel, anchor);
        banner.CornerRadius = 40;
        banner.Shadow = true;
        var mark = UiFactory.CreateImage(scene, banner.Entity, "Mark", new Vector2(-500, 0), new Vector2(96, 96), Palette.Hazard, UiSprites.Button);
        mark.CornerRadius = 48;
        mark.RaycastTarget = false;
        UiFactory.CreateImage(scene, mark.Entity, "Icon", Vector2.Zero, new Vector2(52, 52), Palette.Text, UiSprites.Close).RaycastTarget = false;
        var title = Widgets.Label(scene, banner.Entity, "Title", "You're offline", new Vector2(-120, 28), new Vector2(640, 60), 44, bold: true);
        title.Alignment = UiTextAlignment.Left;
        var line = Widgets.Label(scene, banner.Entity, "Line", "Online play needs a connection.", new Vector2(-120, -30), new Vector2(640, 50), 32, color: Palette.TextMuted);
        line.Alignment = UiTextAlignment.Left;
        var retry = Widgets.WordButton(scene, banner.Entity, "RetryButton", "Retry", new Vector2(430, 0), new Vector2(260, 104), Palette.Help);

        var check = host.Add<OfflinePnl>();
        check.offlinePnlObj = banner.Entity;
        retry.OnClick.AddPersistent(check, c => c.Retry());
        banner.Entity.SetActive(false);
        return check;
    }
}
