using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Scenes.Kit;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes;

/// <summary>
/// What a watched level shows while its map does not load: the loader's message (the file, the
/// object and the property at fault) on a panel over the night sky, and where the game is
/// watching, so the maker knows which file to fix and that saving it is all it takes.
/// </summary>
public static class LevelErrorScreen
{
    public static void Build(Scene scene, string level, string message, string mapPath)
    {
        SceneKit.MainCamera(scene, 50);
        var canvas = UiFactory.CreateCanvas(scene, "LoadErrorCanvas").Entity;
        var panel = Widgets.Panel(scene, canvas, "LoadError", Vector2.Zero, new Vector2(1640, 800));
        Widgets.Label(scene, panel.Entity, "Title", $"{level} could not be loaded", new Vector2(0, 320), new Vector2(1520, 80), 52, bold: true, color: Palette.Hazard);
        var text = Widgets.Label(scene, panel.Entity, "Message", message, new Vector2(0, 20), new Vector2(1520, 480), 36);
        text.Alignment = UiTextAlignment.TopLeft;
        var watching = Widgets.Label(scene, panel.Entity, "Watching", $"Fix it and save: the level comes back by itself. Watching {mapPath}",
            new Vector2(0, -320), new Vector2(1520, 100), 30, color: Palette.TextMuted);
        watching.Alignment = UiTextAlignment.Left;
    }
}
