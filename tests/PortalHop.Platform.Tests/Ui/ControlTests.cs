/*
 * Drives the scroll view, button, dropdown and input field with simulated mouse and keyboard
 * input, and checks their state and the events they raise. Each test builds its controls in the
 * callback given to UiWorld, adds listeners that record into lists or counters, and then presses,
 * drags or types at screen positions. On the screen y grows downwards, while in the layout it
 * grows upwards, so a control placed at (0, -200) is found at (960, 740). DragTo leaves the mouse
 * button held, so each drag needs a Release.
 */
using System.Numerics;
using PortalHop.Platform.Input;
using PortalHop.Platform.Ui;

namespace PortalHop.Platform.Tests.Ui;

public class ControlTests
{
    static readonly Vector2 Centre = new(960, 540);

    /// <summary>A 600×400 view at the centre of the screen onto a 600×1000 list with a button at its top.</summary>
    static (UiWorld Ui, ScrollView View, List<string> Clicks) ScrollScene(bool inertia = false)
    {
        // Assigned by the callback, which must have run by the time the constructor returns, since
        // the caller gets the view straight away.
        ScrollView? view = null;
        var clicks = new List<string>();
        var ui = new UiWorld((scene, canvas) =>
        {
            view = UiFactory.CreateScrollView(scene, canvas.Entity, "Map", Vector2.Zero, new Vector2(600, 400), new Vector2(600, 1000));
            view.Inertia = inertia;
            // Anchored to the top of the list, with its centre 100 below. The view's top edge is
            // at 540 - 200 = 340 on the screen, which puts the button at y 440.
            var level = UiFactory.CreateButton(scene, view.Content!.Entity, "Level1", "1", new Vector2(0, -100), new Vector2(160, 160), anchor: new Vector2(0.5f, 1));
            level.OnClick.AddListener(() => clicks.Add("Level1"));
        });
        return (ui, view!, clicks);
    }

    [Fact]
    public void DraggingTheScrollViewMovesItsPositionWithinItsEndsAndSetsTheDraggingFlag()
    {
        var (ui, view, _) = ScrollScene();
        using var _ui = ui;
        Assert.Equal(1, view.VerticalNormalizedPosition, 4);   // the list opens at its top
        Assert.Equal(0, view.HorizontalNormalizedPosition, 4); // and is as wide as its view
        Assert.False(view.IsDragging);

        // The list is 1000 high in a view of 400, so it can travel 600. Dragging up by 300 moves
        // it from 1 to 0.5, and the 20 sideways do nothing because there is no width to scroll.
        ui.DragTo(Centre + new Vector2(0, 150), Centre + new Vector2(20, -150));
        Assert.True(view.IsDragging);
        Assert.Equal(0.5f, view.VerticalNormalizedPosition, 4);
        Assert.Equal(0, view.HorizontalNormalizedPosition, 4);
        ui.Release(Centre + new Vector2(20, -150));
        Assert.False(view.IsDragging);

        // 340 up would be more than the 300 that are left, so the position stops at 0.
        ui.DragTo(Centre + new Vector2(0, 150), Centre + new Vector2(0, -190));
        ui.Release(Centre + new Vector2(0, -190));
        Assert.Equal(0, view.VerticalNormalizedPosition, 4);   // held at the bottom end

        view.VerticalDragging = false;                          // as a pinch zoom does
        ui.DragTo(Centre + new Vector2(0, -150), Centre + new Vector2(0, 150));
        // With vertical dragging off, the drag is still recognised and flagged, but the position
        // stays put.
        Assert.True(view.IsDragging);
        Assert.Equal(0, view.VerticalNormalizedPosition, 4);
        ui.Release(Centre + new Vector2(0, 150));

        view.VerticalDragging = true;
        view.VerticalNormalizedPosition = 0.5f;
        // The pointer goes over the view first, so that the wheel turns there. One notch then
        // moves the position by 0.1.
        ui.Input.MoveMouse(Centre);
        ui.Input.AddWheel(-1);                                  // wheel down: further down the list
        ui.Step();
        Assert.Equal(0.4f, view.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void AButtonInsideTheListIsClickedOnlyWhenThePressDoesNotBecomeADrag()
    {
        var (ui, view, clicks) = ScrollScene();
        using var _ui = ui;
        var button = new Vector2(960, 440);
        var released = 0;
        view.Content!.Entity.FindChild("Level1")!.Get<Button>()!.OnRelease.AddListener(() => released++);

        // Starts on the button but travels 60, which is enough to turn the press into a drag.
        ui.DragTo(button, button + new Vector2(0, -60));
        // The button is released while the mouse button is still down, so a pressed look does not
        // stay on during the scroll. It must not count as a click.
        Assert.Equal(1, released);                              // the drag took the press over
        ui.Release(button + new Vector2(0, -60));
        Assert.Empty(clicks);

        ui.Step();
        // The drag has scrolled the list, so the button is no longer at its first position and has
        // to be looked up again.
        var target = UiSystem.FindPressable(ui.Engine, "Level1");
        Assert.NotNull(target);
        // Press and release are sent as separate steps so that the release can land 4 away from
        // the press on both axes.
        ui.Input.SetMouse(target.Value.Centre, true);
        ui.Step();
        ui.Input.SetMouse(target.Value.Centre + new Vector2(4, 4), false); // a little wobble is still a click
        ui.Step();
        Assert.Equal(["Level1"], clicks);

        view.VerticalNormalizedPosition = 0;                    // scrolled out of the view: not clickable
        Assert.Null(UiSystem.FindPressable(ui.Engine, "Level1"));
    }

    [Fact]
    public void AFlungListGlidesOnAfterTheReleaseAndStopsAtItsEnd()
    {
        var (ui, view, _) = ScrollScene(inertia: true);
        using var _ui = ui;
        // A drag of 150 takes the list from 1 to about 0.75, which leaves room to glide. Several
        // steps give the view a movement to take its speed from.
        ui.DragTo(Centre + new Vector2(0, 150), Centre + new Vector2(0, 0), steps: 3);
        ui.Release(Centre);
        float atRelease = view.VerticalNormalizedPosition;
        ui.Step(5);
        // Falling values mean that the list goes on in the direction of the drag.
        Assert.True(view.VerticalNormalizedPosition < atRelease);
        ui.Step(600);
        Assert.Equal(0, view.VerticalNormalizedPosition, 4);
        // At the end the speed has to be 0 too, not just the position held.
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void ADropdownReportsEachChangeOnceAndItsOpenListTakesEveryPress()
    {
        Dropdown? dropdown = null;
        var changes = new List<int>();
        var clicks = 0;
        using var ui = new UiWorld((scene, canvas) =>
        {
            // Its centre is at y 540 + 40 = 580, the same point as the third option of the open
            // list. A press that went through the list would therefore be counted here.
            var under = UiFactory.CreateButton(scene, canvas.Entity, "Under", "", new Vector2(0, -40), new Vector2(400, 80));
            under.OnClick.AddListener(() => clicks++);
            dropdown = UiFactory.CreateDropdown(scene, canvas.Entity, "Skin", new Vector2(0, 200), new Vector2(400, 80), ["Red", "Green", "Blue"]);
        });
        dropdown!.OnValueChanged.AddListener(changes.Add);
        var box = new Vector2(960, 340);
        var blue = dropdown.OptionRect(2).Centre;
        // The box is centred at y 340 and 80 high, so it ends at 380. Two rows of 80 and half of
        // the third lead to 580.
        Assert.Equal(new Vector2(960, 580), blue);             // the list opens under the box, over the button

        ui.Click(box);
        Assert.True(dropdown.IsExpanded);
        ui.Click(blue);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("Blue", dropdown.SelectedText);

        ui.Click(box);
        ui.Click(blue);                                        // the same option again: no change
        // Setting the same value reports nothing, 0 is a change, and 7 is brought down to the last
        // index, 2, which is a change again. With the first choice this makes 2, 0, 2.
        dropdown.Value = 2;
        dropdown.Value = 0;
        dropdown.Value = 7;                                    // kept within the options
        Assert.Equal([2, 0, 2], changes);
        Assert.Equal(0, clicks);

        ui.Click(box);
        // Closing the list this way leaves the value as it was.
        ui.Click(new Vector2(100, 1000));                      // a press elsewhere closes the list
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.Value);
        ui.Click(blue);
        Assert.Equal(1, clicks);                               // closed: the button is reachable again
    }

    [Fact]
    public void TypingGoesIntoTheFocusedInputFieldUntilTheEditEnds()
    {
        InputField? field = null;
        var values = new List<string>();
        var ends = new List<string>();
        using var ui = new UiWorld((scene, canvas) =>
        {
            field = UiFactory.CreateInputField(scene, canvas.Entity, "PlayerNameInput", Vector2.Zero, new Vector2(500, 80), "Name");
            UiFactory.CreateButton(scene, canvas.Entity, "Login", "Go", new Vector2(0, -200), new Vector2(200, 80));
        });
        field!.OnValueChanged.AddListener(values.Add);
        field.OnEndEdit.AddListener(ends.Add);

        // Text typed without a focused field is dropped and not kept for the field that gets the
        // focus later.
        ui.Type("ignored");                                    // nothing is focused yet
        Assert.Equal("", field.Text);

        ui.Click(UiSystem.FindPressable(ui.Engine, "PlayerNameInput")!.Value.Centre);
        Assert.True(field.IsFocused);
        ui.Type("alice");
        ui.Tap(Key.Backspace);
        Assert.Equal("alic", field.Text);
        Assert.Equal(4, field.CaretPosition);
        // The five typed letters are reported as one change, and the backspace as another.
        Assert.Equal(["alice", "alic"], values);

        // Two steps left put the caret at 2, between "al" and "ic", so the x goes in there and the
        // caret moves on to 3.
        ui.Tap(Key.Left);
        ui.Tap(Key.Left);
        ui.Type("\n\tx");                                      // control characters are not text
        Assert.Equal("alxic", field.Text);

        // Five characters are there already, so of "bobby" just the first two fit, and they go in
        // behind the x.
        field.CharacterLimit = 7;
        ui.Type("bobby");                                      // in at the caret, up to the limit
        Assert.Equal("alxboic", field.Text);

        ui.Tap(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(["alxboic"], ends);
        ui.Type("z");
        Assert.Equal("alxboic", field.Text);

        // Focusing by this click puts the caret at the end: the backspace takes the final c,
        // although typing had last left the caret before "ic".
        ui.Click(Centre);
        ui.Tap(Key.Backspace);
        ui.Click(new Vector2(960, 740));                       // pressing the button ends the edit
        // Leaving the field by a press elsewhere reports the end of the edit just as Enter does,
        // with the text as it then stands.
        Assert.Equal(["alxboic", "alxboi"], ends);
        Assert.False(field.IsFocused);
    }
}
