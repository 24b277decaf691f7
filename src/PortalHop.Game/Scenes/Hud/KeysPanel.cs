using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Player;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Scenes.Hud;

/// <summary>
/// The player's keys, opened from the settings panel: a card over the dimmed level with a row per
/// action (its first key, second key and gamepad button, each a button to press and then rebind),
/// the line that says what is awaited or refused, "Reset" and "Done". Its canvas lies over the
/// pause canvas, so the dim takes every press and Escape reaches only the list.
/// </summary>
public static class KeysPanel
{
    const int SortingOrder = 25;
    const float CellWidth = 300, CellHeight = 96, RowStep = 120, FirstRow = 150;
    static readonly float[] Columns = [-90, 230, 550];
    static readonly string[] Headings = ["Key", "Second key", "Gamepad"];

    /// <summary>Builds the list, hidden, and returns what opens it.</summary>
    public static KeyBindingPanel Build(Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(scene, "KeysCanvas", SortingOrder).Entity;
        var panel = PausePanel.Modal(scene, canvas, "KeysPanel", new Vector2(1460, 800));
        var card = panel.FindChild("Card")!;
        Widgets.Label(scene, card, "Title", "Keys", new Vector2(0, 320), new Vector2(800, 90), 64, bold: true);
        for (int c = 0; c < Columns.Length; c++)
            Widgets.Label(scene, card, "Heading" + c, Headings[c], new Vector2(Columns[c], FirstRow + 90), new Vector2(CellWidth, 50), 30, color: Palette.TextMuted);

        var list = card.Add<KeyBindingPanel>();
        list.panel = panel;
        for (int row = 0; row < KeyBindings.Actions.Length; row++)
        {
            var action = KeyBindings.Actions[row];
            float y = FirstRow - row * RowStep;
            var label = Widgets.Label(scene, card, "Label" + action, KeyBindings.Label(action), new Vector2(-500, y), new Vector2(300, CellHeight), 40, bold: true);
            label.Alignment = UiTextAlignment.Left;
            for (int c = 0; c < Columns.Length; c++)
            {
                string name = c == KeyBindings.KeySlots ? "Pad" + action : "Key" + action + (c + 1);
                var cell = Widgets.WordButton(scene, card, name, "", new Vector2(Columns[c], y), new Vector2(CellWidth, CellHeight), Palette.SkyBottom);
                var text = cell.Entity.FindChild("Text")!.Get<UiText>()!;
                text.FontSize = 34;
                text.Color = Palette.Text;
                int index = list.cells.Count;
                cell.OnClick.AddPersistent(list, l => l.Choose(index));
                list.cells.Add(cell);
            }
        }
        list.message = Widgets.Label(scene, card, "KeysMessage", "", new Vector2(0, -215), new Vector2(1360, 56), 34, color: Palette.Star);

        var reset = Widgets.WordButton(scene, card, "KeysResetButton", "Reset", new Vector2(-200, -320), new Vector2(320, 110));
        var done = Widgets.WordButton(scene, card, "KeysDoneButton", "Done", new Vector2(200, -320), new Vector2(320, 110), Palette.Help);
        reset.OnClick.AddPersistent(list, l => l.ResetKeys());
        done.OnClick.AddPersistent(list, l => l.Close());
        panel.SetActive(false);
        return list;
    }
}
