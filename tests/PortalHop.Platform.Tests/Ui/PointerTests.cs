/*
 * Checks how mouse and touch presses find an interface element and what that element then hears,
 * by building small canvases in a UiWorld and reading back what was recorded. The UiWorld
 * constructor runs the build callback and steps one frame before it returns, so variables assigned
 * inside the callback are set when the test body begins. Buttons append their names to a shared
 * clicks list, which shows both who was clicked and in what order, while HoldProbe counts the raw
 * down and up hooks. Press, Release and Click step frames themselves; touches set directly on
 * Input need an explicit Step before they are noticed.
 */
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Ui;

namespace PortalHop.Platform.Tests.Ui;

/// <summary>Counts the pointer hooks on its object, like the game's hold-to-run controls.</summary>
public sealed class HoldProbe : Behaviour
{
    public int Downs, Ups;
    /// <summary>
    /// Screen position of the latest press in pixels, y down, the same space the tests press in.
    /// </summary>
    public Vector2 LastDown;
    protected internal override void OnPointerDown(PointerEvent e) { Downs++; LastDown = e.Position; }
    protected internal override void OnPointerUp(PointerEvent e) => Ups++;
}

public class PointerTests
{
    /// <summary>
    /// Middle of the 1920×1080 screen. Offsets added to it run y down, while the positions given to
    /// UiFactory run y up, so an element placed at (200, 200) is pressed at Centre + (200, -200).
    /// </summary>
    static readonly Vector2 Centre = new(960, 540);

    /// <summary>
    /// Builds a button whose click listener adds its own name to the caller's list. Tests that
    /// share one list across buttons can therefore compare a whole sequence of clicks at once.
    /// </summary>
    static Button CountingButton(Scene scene, Entity parent, string name, Vector2 position, Vector2 size, List<string> clicks)
    {
        var b = UiFactory.CreateButton(scene, parent, name, name, position, size);
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    [Fact]
    public void APressGoesToTheTopMostElement()
    {
        var clicks = new List<string>();
        Canvas? high = null;
        using var ui = new UiWorld((scene, canvas) =>
        {
            // The high canvas is enabled first but sorts above the default one.
            high = UiFactory.CreateCanvas(scene, "High", sortingOrder: 5);
            CountingButton(scene, high.Entity, "OnHighCanvas", new Vector2(-600, 0), new Vector2(200, 200), clicks);
            CountingButton(scene, canvas.Entity, "UnderHighCanvas", new Vector2(-600, 0), new Vector2(200, 200), clicks);
            // Earlier spans x -150 to 150 from the centre and Later -50 to 250, so -100 hits one
            // of them and 50 hits both. Creation order decides which sibling is on top.
            CountingButton(scene, canvas.Entity, "Earlier", Vector2.Zero, new Vector2(300, 300), clicks);
            CountingButton(scene, canvas.Entity, "Later", new Vector2(100, 0), new Vector2(300, 300), clicks);
            // Parent spans x 450 to 750 and its child 550 to 650, which leaves 700 on the parent
            // alone.
            var parent = CountingButton(scene, canvas.Entity, "Parent", new Vector2(600, 0), new Vector2(300, 300), clicks);
            CountingButton(scene, parent.Entity, "Child", Vector2.Zero, new Vector2(100, 100), clicks);
        });

        ui.Click(Centre + new Vector2(-600, 0));
        ui.Click(Centre + new Vector2(-100, 0));  // only the earlier button is here
        ui.Click(Centre + new Vector2(50, 0));    // both overlap: the later sibling is on top
        ui.Click(Centre + new Vector2(600, 0));   // the child is drawn over its parent
        ui.Click(Centre + new Vector2(700, 0));   // beside the child: the parent
        ui.Click(Centre + new Vector2(0, 400));   // nothing there
        Assert.Equal(["OnHighCanvas", "Earlier", "Later", "Child", "Parent"], clicks);

        // Sorting is read live: with -1 the high canvas falls below the default one, and the same
        // point now reaches the other button without a reload.
        high!.SortingOrder = -1;
        ui.Click(Centre + new Vector2(-600, 0));
        Assert.Equal("UnderHighCanvas", clicks[^1]);
    }

    [Fact]
    public void AButtonThatIsNotPressableCoversWhatIsBelowButGetsNoEvents()
    {
        var clicks = new List<string>();
        Button? top = null;
        using var ui = new UiWorld((scene, canvas) =>
        {
            CountingButton(scene, canvas.Entity, "Below", Vector2.Zero, new Vector2(300, 300), clicks);
            // Top is created after Below and lies wholly inside it, so a press at the centre meets
            // Top first.
            top = CountingButton(scene, canvas.Entity, "Top", Vector2.Zero, new Vector2(200, 200), clicks);
            top.Interactable = false;
        });
        int presses = 0;
        top!.OnPress.AddListener(() => presses++);

        // The empty list proves two things: Top ignored the click, and the press did not fall
        // through to Below.
        ui.Click(Centre);
        Assert.Empty(clicks);
        Assert.Equal(0, presses);
        Assert.Equal(ButtonState.Disabled, top.State);

        top.Interactable = true;
        // Press and Release are split here so that the Pressed state can be read while the button
        // is still held; Click would already have let go.
        ui.Press(Centre);
        Assert.Equal(ButtonState.Pressed, top.State);
        ui.Release(Centre);
        Assert.Equal(["Top"], clicks);
        Assert.Equal(1, presses);
    }

    [Fact]
    public void PointerHooksFollowThePressAndAClickNeedsTheReleaseOverTheSameElement()
    {
        var clicks = new List<string>();
        HoldProbe? hold = null;
        Button? button = null;
        using var ui = new UiWorld((scene, canvas) =>
        {
            // A plain rectangle with no image or button on it. The probe's counts below show that
            // a behaviour with pointer hooks is enough to receive presses.
            var field = UiFactory.CreateRect(scene, canvas.Entity, "RunRight", new Vector2(-500, 0), new Vector2(200, 200));
            hold = field.Entity.Add(new HoldProbe());
            button = CountingButton(scene, canvas.Entity, "Jump", new Vector2(500, 0), new Vector2(200, 200), clicks);
        });
        var releases = 0;
        button!.OnRelease.AddListener(() => releases++);

        ui.Press(Centre + new Vector2(-500, 0));
        // Holding for ten more frames must not repeat the down: the hook fires once per press, not
        // once per frame.
        ui.Step(10);
        Assert.Equal((1, 0), (hold!.Downs, hold.Ups));
        Assert.Equal(Centre + new Vector2(-500, 0), hold.LastDown);
        // The field spans x 360 to 560 on the screen and this point is at x 60. Release first
        // moves there with the button held, then lifts it, so the element that took the press must
        // be remembered across the move.
        ui.Release(Centre + new Vector2(-900, 0));  // released off the field: the up still reaches it
        Assert.Equal((1, 1), (hold.Downs, hold.Ups));

        ui.Press(Centre + new Vector2(500, 0));
        // The button spans (1360, 440) to (1560, 640) and the mouse is lifted at (1760, 840).
        // OnRelease fires wherever the press ends, but OnClick does not.
        ui.Release(Centre + new Vector2(800, 300));  // off the button: released, but no click
        Assert.Equal(1, releases);
        Assert.Empty(clicks);
    }

    [Fact]
    public void TwoFingersPressTwoControlsAtOnce()
    {
        HoldProbe? left = null, right = null;
        using var ui = new UiWorld((scene, canvas) =>
        {
            left = UiFactory.CreateRect(scene, canvas.Entity, "Left", new Vector2(-500, 0), new Vector2(200, 200)).Entity.Add(new HoldProbe());
            right = UiFactory.CreateRect(scene, canvas.Entity, "Right", new Vector2(500, 0), new Vector2(200, 200)).Entity.Add(new HoldProbe());
        });
        // Touches are told apart by id. The second finger lands while the first is still down, and
        // lifting finger 3 must end only the left press, leaving the right probe at one down and
        // no up.
        ui.Input.SetTouch(3, Centre + new Vector2(-500, 0));
        ui.Step();
        ui.Input.SetTouch(4, Centre + new Vector2(500, 0));
        ui.Step();
        ui.Input.ReleaseTouch(3);
        ui.Step();
        Assert.Equal((1, 1), (left!.Downs, left.Ups));
        Assert.Equal((1, 0), (right!.Downs, right.Ups));
    }

    [Fact]
    public void ClickByNameFindsTheActivePressableReachableElementAndItsCentre()
    {
        var clicks = new List<string>();
        Button? ok = null, covered = null, off = null;
        using var ui = new UiWorld((scene, canvas) =>
        {
            ok = CountingButton(scene, canvas.Entity, "Ok", new Vector2(300, 200), new Vector2(200, 100), clicks);
            off = CountingButton(scene, canvas.Entity, "Off", new Vector2(-300, 200), new Vector2(200, 100), clicks);
            off.Interactable = false;
            covered = CountingButton(scene, canvas.Entity, "Covered", new Vector2(0, -200), new Vector2(200, 100), clicks);
            // Created last and 400×400, the image lies over the whole 200×100 button, so the
            // button is active and pressable but cannot be reached.
            UiFactory.CreateImage(scene, canvas.Entity, "Cover", new Vector2(0, -200), new Vector2(400, 400), Color.Black);
            var hidden = CountingButton(scene, canvas.Entity, "Hidden", new Vector2(600, 0), new Vector2(100, 100), clicks);
            hidden.Entity.SetActive(false);
        });

        var target = UiSystem.FindPressable(ui.Engine, "Ok");
        Assert.NotNull(target);
        Assert.Same(ok!.Entity, target.Value.Entity);
        // The centre is in screen pixels: 960 + 300 = 1260 across and, as positions run y up, 540
        // - 200 = 340 down.
        Assert.Equal(new Vector2(1260, 340), target.Value.Centre);
        Assert.Null(UiSystem.FindPressable(ui.Engine, "Off"));
        Assert.Null(UiSystem.FindPressable(ui.Engine, "Covered"));
        Assert.Null(UiSystem.FindPressable(ui.Engine, "Hidden"));
        Assert.Null(UiSystem.FindPressable(ui.Engine, "Text"));  // a label does not take presses
        Assert.Null(UiSystem.FindPressable(ui.Engine, "Nothing"));

        // Clicking the returned centre closes the loop: the point that the search reports is one
        // where a real press lands on that element.
        ui.Click(target.Value.Centre);
        Assert.Equal(["Ok"], clicks);
    }

    [Fact]
    public void CanvasGroupsFadeTheirBranchAndDecideWhetherPressesLandOrPassThrough()
    {
        var clicks = new List<string>();
        CanvasGroup? outer = null, inner = null;
        Image? art = null;
        using var ui = new UiWorld((scene, canvas) =>
        {
            CountingButton(scene, canvas.Entity, "Below", Vector2.Zero, new Vector2(300, 300), clicks);
            var panel = UiFactory.CreateRect(scene, canvas.Entity, "Panel", Vector2.Zero, new Vector2(600, 600));
            // Two nested groups at 0.5 each show that alpha multiplies down the branch: 0.5 × 0.5
            // = 0.25 for the white image inside both.
            outer = panel.Entity.Add(new CanvasGroup { Alpha = 0.5f });
            var sub = UiFactory.CreateRect(scene, panel.Entity, "Sub", Vector2.Zero, new Vector2(600, 600));
            inner = sub.Entity.Add(new CanvasGroup { Alpha = 0.5f });
            art = UiFactory.CreateImage(scene, sub.Entity, "Art", Vector2.Zero, new Vector2(600, 600), Color.White);
            CountingButton(scene, sub.Entity, "InPanel", new Vector2(200, 200), new Vector2(100, 100), clicks);
        });

        // Single throws unless the image yields exactly one item on the canvas, so a missing or
        // doubled item fails here too.
        var alpha = UiSystem.Items(ui.Ui.Canvases[0]).Single(i => i.Entity == art!.Entity).Alpha;
        Assert.Equal(0.25f, alpha, 5);

        ui.Click(Centre);                          // the panel's art covers the button below
        ui.Click(Centre + new Vector2(200, -200));
        Assert.Equal(["InPanel"], clicks);

        // The list stays unchanged after both clicks, so neither the button in the group nor the
        // one below the panel got a press.
        inner!.Interactable = false;               // still covers, but its button is not pressable
        ui.Click(Centre + new Vector2(200, -200));
        ui.Click(Centre);
        Assert.Equal(["InPanel"], clicks);
        Assert.Null(UiSystem.FindPressable(ui.Engine, "InPanel"));

        // Set on the outer group only. The art sits in the inner group, whose own setting is
        // untouched, so the outer setting has to reach through it.
        outer!.BlocksRaycasts = false;             // the whole panel lets presses through
        ui.Click(Centre);
        Assert.Equal(["InPanel", "Below"], clicks);
    }

    [Fact]
    public void ASliderFollowsThePointerOnlyWhenPressable()
    {
        Slider? slider = null;
        var values = new List<float>();
        using var ui = new UiWorld((scene, canvas) => slider = UiFactory.CreateSlider(scene, canvas.Entity, "Volume", Vector2.Zero, new Vector2(400, 60)));
        slider!.OnValueChanged.AddListener(values.Add);

        // The slider is 400 wide about x 960, so it runs from 760 to 1160: (1060 - 760) / 400 =
        // 0.75, and the later move to 860 gives 100 / 400 = 0.25.
        ui.Press(new Vector2(1060, 540));          // three quarters along
        Assert.Equal(0.75f, slider.Value, 4);
        ui.Input.SetMouse(new Vector2(860, 545), true);
        ui.Step();
        // The mouse is already at this point, so Release adds no move. The two values counted
        // below come from the press and the drag; letting go reports none.
        ui.Release(new Vector2(860, 545));
        Assert.Equal(0.25f, slider.Value, 4);
        Assert.Equal(2, values.Count);

        slider.Interactable = false;
        ui.Click(new Vector2(1160, 540));
        Assert.Equal(0.25f, slider.Value, 4);
    }
}
