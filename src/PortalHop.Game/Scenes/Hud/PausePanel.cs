using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Progress;
using PortalHop.Game.Ui;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes.Hud;

/// <summary>
/// A level's pause: the pause button in the top right corner and the panel it opens over the
/// dimmed level, with resume, back to the map and start again. Escape opens and closes it on the
/// desktop. Its canvas lies over the level's controls, so the dim covers them too.
/// </summary>
public static class PausePanel
{
    public static void Build(Scene scene, AudioSource music)
    {
        var canvas = UiFactory.CreateCanvas(scene, "PauseCanvas", sortingOrder: 20).Entity;
        var pause = Widgets.IconButton(scene, canvas, "PauseButton", UiSprites.Pause, new Vector2(-100, -100), 130, Widgets.TopRight);

        var panel = Modal(scene, canvas, "PausePanel", new Vector2(980, 740));
        var card = panel.FindChild(ModalCard)!;
        Widgets.Label(scene, card, "Title", "Paused", new Vector2(0, 260), new Vector2(800, 110), 80, bold: true);
        var home = Choice(scene, card, "HomeButton", UiSprites.Home, "Map", -300, Palette.Button);
        var restart = Choice(scene, card, "RestartButton", UiSprites.Restart, "Restart", 0, Palette.Button);
        var resume = Choice(scene, card, "ResumeButton", UiSprites.Play, "Resume", 300, Palette.Help);

        var menu = panel.Add<PauseMenu>();
        menu.pausePnl = panel;
        menu.bgMusic = music;
        pause.OnClick.AddPersistent(panel, p => p.SetActive(true));
        resume.OnClick.AddPersistent(menu, m => m.Play());
        home.OnClick.AddPersistent(menu, m => m.Home());
        restart.OnClick.AddPersistent(menu, m => m.Restart());

        GhostToggle(scene, card);

        var escape = canvas.Add<EscapeButtons>();
        escape.buttons = [resume, pause];
        panel.SetActive(false);
    }

    /// <summary>The switch that shows or hides the ghost of the level's best run.</summary>
    static void GhostToggle(Scene scene, Entity card)
    {
        var button = Widgets.WordButton(scene, card, "GhostSwitch", "", new Vector2(0, -245), new Vector2(420, 100), Palette.Button);
        var toggle = button.Entity.Add<GhostSwitch>();
        toggle.label = button.Entity.FindChild(UiFactory.ButtonLabel)!.Get<UiText>()!;
        toggle.label.FontSize = 40;
        toggle.face = button.Entity.Get<Image>();
        toggle.onColor = Palette.Help;
        toggle.offColor = Palette.Locked;
        button.OnClick.AddPersistent(toggle, t => t.Toggle());
    }

    /// <summary>The name of a modal panel's card.</summary>
    public const string ModalCard = "Card";

    /// <summary>A panel over the whole screen: a dim that takes every press, and a card (<see cref="ModalCard"/>) in the middle.</summary>
    public static Entity Modal(Scene scene, Entity canvas, string name, Vector2 cardSize)
    {
        var root = UiFactory.CreateRect(scene, canvas, name, Vector2.Zero, Vector2.Zero);
        root.Stretch();
        var dim = UiFactory.CreateImage(scene, root.Entity, "Dim", Vector2.Zero, Vector2.Zero, Palette.SkyTop.WithAlpha(0.72f), UiSprites.Panel);
        dim.CornerRadius = 0;
        dim.Rect.Stretch();
        Widgets.Panel(scene, root.Entity, ModalCard, Vector2.Zero, cardSize);
        return root.Entity;
    }

    /// <summary>A large round button with its word beneath it.</summary>
    static Button Choice(Scene scene, Entity card, string name, string icon, string word, float x, Color color)
    {
        var button = Widgets.IconButton(scene, card, name, icon, new Vector2(x, 60), 190, Widgets.Centre, color);
        Widgets.Label(scene, card, name + "Label", word, new Vector2(x, -90), new Vector2(260, 56), 36, color: Palette.TextMuted);
        return button;
    }
}
