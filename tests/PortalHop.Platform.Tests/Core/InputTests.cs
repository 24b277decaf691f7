/*
 * Checks how device events become the state a game reads in a frame. Tests report events with the
 * Set, Move and Release calls, step the world once, and then query, because the step is what turns
 * the events into that frame's presses, axes and touches. A step without new events matters as
 * well: it ends a "down" and makes a moving touch stationary.
 */
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;

namespace PortalHop.Platform.Tests;

public class InputTests
{
    [Fact]
    public void Keys_and_gamepad_buttons_go_down_once_and_the_gamepad_drives_the_same_axes()
    {
        using var w = new TestWorld();
        w.Load(_ => { });
        var input = w.Engine.Input;

        input.SetKey(Key.A, true);
        w.Step();
        Assert.True(input.GetKeyDown(Key.A));
        Assert.Equal(-1, input.GetAxisRaw("Horizontal"));
        w.Step();
        Assert.False(input.GetKeyDown(Key.A));
        Assert.True(input.GetKey(Key.A));
        // Released before the stick moves, so the axis read next comes from the gamepad alone.
        input.SetKey(Key.A, false);

        input.SetStick(new Vector2(0.9f, 0));
        input.SetPadButton(PadButton.South, true);
        w.Step();
        // The raw axis is full on or off: a stick at 0.9 reads as 1.
        Assert.Equal(1, input.GetAxisRaw("Horizontal"));
        Assert.True(input.GetPadButtonDown(PadButton.South));
        // A pad button is the pad's own: it presses no key (which one it stands for is the game's choice).
        Assert.False(input.GetKeyDown(Key.Space));
        w.Step();
        Assert.False(input.GetPadButtonDown(PadButton.South));
        Assert.True(input.GetPadButton(PadButton.South));
        input.SetPadButton(PadButton.South, false);
        // One button's release and another's press arrive in the same frame, and both must
        // register.
        input.SetPadButton(PadButton.DpadUp, true);
        w.Step();
        Assert.False(input.GetPadButton(PadButton.South));
        Assert.True(input.GetPadButtonDown(PadButton.DpadUp));
        Assert.Equal(1, input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void The_mouse_is_one_touch_that_begins_moves_and_ends()
    {
        using var w = new TestWorld();
        w.Load(_ => { });
        var input = w.Engine.Input;
        input.SetMouse(new Vector2(100, 200), true);
        w.Step();
        Assert.Equal(TouchPhase.Began, Assert.Single(input.Touches).Phase);
        input.MoveMouse(new Vector2(110, 200));
        w.Step();
        // The delta is the movement since the previous frame, 110 - 100 on x.
        Assert.Equal((TouchPhase.Moved, new Vector2(10, 0)), (input.GetTouch(0).Phase, input.GetTouch(0).DeltaPosition));
        w.Step();
        Assert.Equal(TouchPhase.Stationary, input.GetTouch(0).Phase);
        input.SetMouse(new Vector2(110, 200), false);
        w.Step();
        // An ended touch stays listed for one frame so the game can see it end; the next step
        // removes it.
        Assert.Equal(TouchPhase.Ended, Assert.Single(input.Touches).Phase);
        w.Step();
        Assert.Empty(input.Touches);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.Desktop, false)]
    public void On_a_phone_the_mouse_position_is_the_lowest_finger_still_down(RuntimePlatform platform, bool follows)
    {
        using var w = new TestWorld(platform: platform);
        w.Load(_ => { });
        var input = w.Engine.Input;
        input.MoveMouse(new Vector2(10, 10));
        // Finger 2 lands before finger 1, so the expected (100, 100) shows that the lowest number
        // wins, not the first to touch. On the desktop row touches leave the mouse at (10, 10).
        input.SetTouch(2, new Vector2(300, 300));
        input.SetTouch(1, new Vector2(100, 100));
        w.Step();
        Assert.Equal(follows ? new Vector2(100, 100) : new Vector2(10, 10), input.MousePosition);

        input.ReleaseTouch(1);
        w.Step();
        Assert.Equal(follows ? new Vector2(300, 300) : new Vector2(10, 10), input.MousePosition);

        input.SetTouch(2, new Vector2(320, 300));
        w.Step();
        input.ReleaseTouch(2);
        w.Step();
        // The first step reports the touch as ended and this one clears it, so the position is
        // read with no touch left.
        w.Step();
        // With every finger lifted it stays where the last one was.
        Assert.Equal(follows ? new Vector2(320, 300) : new Vector2(10, 10), input.MousePosition);
    }
}
