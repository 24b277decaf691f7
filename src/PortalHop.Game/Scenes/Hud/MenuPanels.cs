using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Progress;
using PortalHop.Game.Progress.Keys;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes.Hud;

/// <summary>
/// What the map offers around the level buttons: the way to the skins, the sound switch, the
/// rating prompt, the offline banner, zooming the map, and on the desktop a quit button that asks
/// first (Escape asks the same). The right-hand side of the map is left free for the online mode.
/// </summary>
public static class MenuPanels
{
    /// <summary>Builds them; the rating prompt and (on the desktop) the quit question are dialogs of <paramref name="dialogs"/>.</summary>
    public static (Entity Rating, Entity? Quit) Build(Scene scene, Entity canvas, Entity dialogs, ScrollView map)
    {
        bool desktop = scene.Engine.Platform == RuntimePlatform.Desktop;

        var skins = Widgets.WordButton(scene, canvas, "SkinsButton", "Skins", new Vector2(240, -40), new Vector2(320, 130), Palette.Portal);
        skins.Rect.Anchor = new Vector2(0, 0.5f);
        var toSkins = skins.Entity.Add<LoadSceneStringInt>();
        toSkins.levelStr = SceneNames.Skins;
        skins.OnClick.AddPersistent(toSkins, l => l.LoadSceneString());

        SoundSwitch(scene, canvas, desktop ? -250 : -100);
        OfflinePanel.Build(scene, canvas, canvas, new Vector2(0, 100), new Vector2(0.5f, 0));
        var rating = RatingPanel(scene, canvas, dialogs);
        var quit = desktop ? QuitPanel(scene, canvas, dialogs) : null;
        Zoom(map, desktop, [.. dialogs.Children]);
        return (rating, quit);
    }

    static void SoundSwitch(Scene scene, Entity canvas, float x)
    {
        var volume = Widgets.IconButton(scene, canvas, "VolumeButton", UiSprites.SoundOn, new Vector2(x, -100), 130, Widgets.TopRight);
        var sound = volume.Entity.Add<PortalHop.Game.Player.Settings>();
        sound.volumeImg = volume.Entity.FindChild(Widgets.ButtonIcon)!.Get<Image>()!;
        sound.volumeOn = UiSprites.SoundOn;
        sound.volumeOff = UiSprites.SoundOff;
        volume.OnClick.AddPersistent(sound, s => s.VolumeToggle());
    }

    /// <summary>The rating prompt, asked from the third visit of the map on; its store address is a stored setting.</summary>
    static Entity RatingPanel(Scene scene, Entity canvas, Entity dialogs)
    {
        var panel = PausePanel.Modal(scene, dialogs, "RatingPanel", new Vector2(1040, 620));
        var card = panel.FindChild(PausePanel.ModalCard)!;
        Widgets.Label(scene, card, "Title", "Enjoying PortalHop?", new Vector2(0, 210), new Vector2(960, 100), 72, bold: true);
        Widgets.Label(scene, card, "Line", "A rating in the store helps other players find the game.", new Vector2(0, 120), new Vector2(960, 60), 34, color: Palette.TextMuted);
        for (int i = 0; i < 5; i++)
        {
            var star = UiFactory.CreateImage(scene, card, "Star" + i, new Vector2((i - 2) * 130, 0), new Vector2(110, 110), Palette.Star, UiSprites.Star);
            star.RaycastTarget = false;
        }
        var cancel = Widgets.WordButton(scene, card, "CancelRateButton", "Not now", new Vector2(-220, -200), new Vector2(380, 120));
        var rate = Widgets.WordButton(scene, card, "RateButton", "Rate", new Vector2(220, -200), new Vector2(380, 120), Palette.Star);

        var prompt = canvas.Add<RatingPnl>();
        prompt.ratingPnl = panel;
        prompt.storeLink = scene.Engine.Settings.GetString(SettingsKeys.StoreLink, SettingsKeys.DefaultStoreLink);
        rate.OnClick.AddPersistent(prompt, p => p.Rating());
        cancel.OnClick.AddPersistent(prompt, p => p.Cancel());
        // The first "Not now" only arms the second: the button says what the next press does.
        cancel.OnClick.AddPersistent(cancel.Entity.FindChild(UiFactory.ButtonLabel)!.Get<UiText>()!, t => t.Text = "Don't ask again");
        panel.SetActive(false);
        return panel;
    }

    static Entity QuitPanel(Scene scene, Entity canvas, Entity dialogs)
    {
        var quit = Widgets.IconButton(scene, canvas, "QuitButton", UiSprites.Close, new Vector2(-100, -100), 130, Widgets.TopRight, Palette.Hazard);

        var panel = PausePanel.Modal(scene, dialogs, "QuitPanel", new Vector2(900, 480));
        var card = panel.FindChild(PausePanel.ModalCard)!;
        Widgets.Label(scene, card, "Title", "Leave PortalHop?", new Vector2(0, 140), new Vector2(840, 100), 68, bold: true);
        Widgets.Label(scene, card, "Line", "Your progress is saved.", new Vector2(0, 50), new Vector2(840, 60), 34, color: Palette.TextMuted);
        var stay = Widgets.WordButton(scene, card, "StayButton", "Stay", new Vector2(-200, -120), new Vector2(340, 120), Palette.Help);
        var leave = Widgets.WordButton(scene, card, "ConfirmQuitButton", "Quit", new Vector2(200, -120), new Vector2(340, 120), Palette.Hazard);

        var ender = panel.Add<QuitGame>();
        quit.OnClick.AddPersistent(panel, p => p.SetActive(true));
        stay.OnClick.AddPersistent(panel, p => p.SetActive(false));
        leave.OnClick.AddPersistent(ender, q => q.Quit());

        var escape = canvas.Add<EscapeButtons>();
        escape.buttons = [stay, quit];
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Touch screens pinch with <see cref="ZoomInZoomOut"/>: it follows the fingers' movement in screen
    /// pixels step by step, so a pinch feels the same whatever the camera shows, and it leaves the
    /// map's pivot alone, so the map does not jump under the fingers. The desktop zooms with the wheel.
    /// </summary>
    static void Zoom(ScrollView map, bool desktop, List<Entity> covers)
    {
        var content = map.Content!.Entity;
        map.HorizontalDragging = true;
        // The map grows about its middle, so a pinch keeps what the player looked at in view.
        var keep = map.NormalizedPosition;
        map.Content.Pivot = new Vector2(0.5f, 0.5f);
        map.NormalizedPosition = keep;
        if (desktop)
        {
            var wheel = content.Add<MapWheelZoom>();
            wheel.covers = covers;
        }
        else
        {
            var pinch = content.Add<ZoomInZoomOut>();
            pinch.zoomModifierSpeed = 0.01f;
        }
    }
}
