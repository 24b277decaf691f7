using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Player;

/// <summary>
/// The settings panel's list of the player's keys: a row per action with its two keys and its
/// gamepad button. Pressing one waits for the key (or pad button) to put there; Backspace or Delete
/// empties a second key, and Escape stops waiting. A key that is fixed or already bound elsewhere is
/// refused with a message, and "Reset" puts the game's keys back. While the list is up the keys act
/// on nothing else, and a single-player level stands still.
/// </summary>
public class KeyBindingPanel : Behaviour
{
    /// <summary>The whole-screen panel that holds the list.</summary>
    [SceneField] internal Entity? panel;
    /// <summary>Per action in <see cref="KeyBindings.Actions"/> order: its first key, second key and pad button.</summary>
    [SceneField] internal List<Button> cells = [];
    /// <summary>Says what is awaited, or why a key was refused.</summary>
    [SceneField] internal UiText? message;

    const int CellsPerAction = KeyBindings.KeySlots + 1;
    /// <summary>What a waiting cell looks for, in a fixed order, so that waiting makes no garbage.</summary>
    static readonly Key[] AllKeys = [.. Enum.GetValues<Key>().Where(k => k != Key.None)];
    static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>();
    const string Prompt = "Press a key or a button to change it.";

    /// <summary>The cell waiting for its key, or −1.</summary>
    int waiting = -1;
    float timeScaleBefore = 1;
    bool open;

    KeyBindings Keys => KeyBindings.Of(Engine);

    public void Open()
    {
        if (open) return;
        open = true;
        timeScaleBefore = Time.TimeScale;
        // A race goes on for the other players: there the character only stops hearing the keys.
        if (!SceneNames.IsMultiplayer(Scenes.ActiveSceneName)) Time.TimeScale = 0;
        Keys.Suspended = true;
        waiting = -1;
        panel?.SetActive(true);
        Refresh();
        Say(Prompt);
    }

    public void Close()
    {
        if (!open) return;
        open = false;
        waiting = -1;
        Keys.Suspended = false;
        Time.TimeScale = timeScaleBefore;
        panel?.SetActive(false);
    }

    public void ResetKeys()
    {
        Keys.Reset();
        waiting = -1;
        Refresh();
        Say("The game's own keys are back.");
    }

    /// <summary>Cell <paramref name="index"/> was pressed: it waits for its key or button.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= cells.Count) return;
        Refresh();
        waiting = index;
        bool pad = IsPadCell(index);
        SetText(index, pad ? "Press a button" : "Press a key");
        var action = ActionOf(index);
        Say(pad
            ? $"Press the gamepad button that {KeyBindings.Verb(action)}. Escape: keep it."
            : index % CellsPerAction == 0
                ? $"Press the key that {KeyBindings.Verb(action)}. Escape: keep it."
                : $"Press the second key that {KeyBindings.Verb(action)}. Delete: none. Escape: keep it.");
    }

    protected override void OnDisabled()
    {
        // A panel that goes with its scene leaves the game running and the keys working.
        Close();
    }

    protected override void OnFrame()
    {
        if (!open) return;
        if (waiting < 0)
        {
            if (Input.GetKeyDown(Key.Escape)) Close();
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            waiting = -1;
            Refresh();
            Say(Prompt);
            return;
        }
        if (IsPadCell(waiting)) TakePadButton();
        else TakeKey();
    }

    void TakeKey()
    {
        var action = ActionOf(waiting);
        int slot = waiting % CellsPerAction;
        foreach (var key in AllKeys)
        {
            if (!Input.GetKeyDown(key)) continue;
            bool done;
            string refusal;
            if (key is Key.Backspace or Key.Delete) done = Keys.TryClearKey(action, slot, out refusal);
            else done = Keys.TryBindKey(action, slot, key, out refusal);
            Settle(done, refusal);
            return;
        }
    }

    void TakePadButton()
    {
        var action = ActionOf(waiting);
        foreach (var button in AllPadButtons)
        {
            if (!Input.GetPadButtonDown(button)) continue;
            Settle(Keys.TryBindPad(action, button, out string refusal), refusal);
            return;
        }
    }

    /// <summary>A bound key ends the wait; a refused one keeps it, with the reason shown.</summary>
    void Settle(bool done, string refusal)
    {
        if (!done)
        {
            Say(refusal);
            return;
        }
        waiting = -1;
        Refresh();
        Say(Prompt);
    }

    void Refresh()
    {
        for (int i = 0; i < cells.Count; i++)
        {
            var action = ActionOf(i);
            SetText(i, IsPadCell(i) ? KeyBindings.PadName(Keys.PadOf(action)) : KeyBindings.KeyName(Keys.KeyOf(action, i % CellsPerAction)));
        }
    }

    void SetText(int index, string text)
    {
        var label = cells[index].Entity.FindChild("Text")?.Get<UiText>();
        if (label != null) label.Text = text;
    }

    void Say(string text)
    {
        if (message != null) message.Text = text;
    }

    static PlayerAction ActionOf(int index) => KeyBindings.Actions[index / CellsPerAction];

    static bool IsPadCell(int index) => index % CellsPerAction == KeyBindings.KeySlots;
}
