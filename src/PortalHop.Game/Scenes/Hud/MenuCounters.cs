using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Progress;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes.Hud;

/// <summary>
/// The player's save-file progress on the map: the player data manager, which reads the save file
/// (or writes a fresh one) as the menu opens, and its coin and diamond counters as two small
/// rounded chips in the top left corner, clear of the title and the map.
/// </summary>
public static class MenuCounters
{
    const float ChipHeight = 84, ChipWidth = 240, Margin = 40, Gap = 24;

    /// <summary>The countries of the save file, in display order. "Italy" comes first: a fresh start unlocks it.</summary>
    static readonly (string Name, int Levels)[] Countries = [("Italy", 10), ("France", 10), ("Spain", 10)];

    public static PlayerDataManager Build(Scene scene, Entity canvas)
    {
        var manager = scene.Create("PlayerDataManager").Add<PlayerDataManager>();
        manager.countries = Array.ConvertAll(Countries, row => new Country { name = row.Name, levels = row.Levels });
        manager.startCoins = 100;
        manager.startDiamonds = 5;
        manager.startSearchHint = 3;
        manager.startShakeHint = 3;
        manager.coinsTotalTxt = Chip(scene, canvas, "CoinsChip", "coinsTotalTxt", 0, Coin);
        manager.diamondsTotalTxt = Chip(scene, canvas, "DiamondsChip", "diamondsTotalTxt", 1, Gem);
        return manager;
    }

    /// <summary>A pill with an icon at its left end and the count beside it; it takes no presses.</summary>
    static UiText Chip(Scene scene, Entity canvas, string name, string labelName, int index, Action<Scene, Entity, float> icon)
    {
        var position = new Vector2(Margin + ChipWidth / 2 + index * (ChipWidth + Gap), -Margin - ChipHeight / 2);
        var chip = UiFactory.CreateImage(scene, canvas, name, position, new Vector2(ChipWidth, ChipHeight), Palette.Panel, UiSprites.Panel, new Vector2(0, 1));
        chip.CornerRadius = ChipHeight / 2;
        chip.Shadow = true;
        chip.RaycastTarget = false;

        icon(scene, chip.Entity, -ChipWidth / 2 + ChipHeight / 2);

        var label = Widgets.Label(scene, chip.Entity, labelName, "", new Vector2(ChipHeight / 2, 0), new Vector2(ChipWidth - ChipHeight - 16, ChipHeight), 40, bold: true);
        label.Alignment = UiTextAlignment.Left;
        return label;
    }

    /// <summary>A gold coin with a star struck into it.</summary>
    static void Coin(Scene scene, Entity chip, float x)
    {
        var coin = UiFactory.CreateImage(scene, chip, "Icon", new Vector2(x, 0), new Vector2(ChipHeight * 0.62f), Palette.Star, SpriteShapes.Circle);
        coin.RaycastTarget = false;
        var star = UiFactory.CreateImage(scene, coin.Entity, "Star", Vector2.Zero, new Vector2(ChipHeight * 0.36f), Palette.StarLight, SpriteShapes.Star);
        star.RaycastTarget = false;
    }

    static void Gem(Scene scene, Entity chip, float x)
    {
        var gem = UiFactory.CreateImage(scene, chip, "Icon", new Vector2(x, 0), new Vector2(ChipHeight * 0.56f, ChipHeight * 0.68f), Palette.PortalLight, SpriteShapes.Diamond);
        gem.RaycastTarget = false;
    }
}
