using System.Numerics;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Ui;

namespace PortalHop.Platform.Tests.Physics;

public class MouseTests
{
    /// <summary>The camera at the origin shows 50 units above and below the centre: 1080 pixels for 100 units.</summary>
    static Vector2 Screen(float x, float y) => new(960 + x * 10.8f, 540 - y * 10.8f);

    [Fact]
    public void A_press_on_a_collider_reaches_only_that_objects_hooks_and_its_release_goes_back_to_it()
    {
        using var w = new TestWorld();
        var j = new Journal();
        w.Load(s =>
        {
            s.Create("Camera").Add(new Camera { OrthographicSize = 50 });
            Make.Box(s, "Left", Vector2.Zero, new Vector2(10, 10)).Add(new ContactLog { Label = "Left", Journal = j });
            Make.Box(s, "Right", new Vector2(30, 0), new Vector2(10, 10)).Add(new ContactLog { Label = "Right", Journal = j });
            var front = Make.Box(s, "Front", new Vector2(33, 0), new Vector2(4, 4), trigger: true);
            front.Depth = -1; // nearer the view than Right, which it overlaps
            front.Add(new ContactLog { Label = "Front", Journal = j });
            // Inside Left at the same depth, and added after it.
            Make.Box(s, "Later", new Vector2(-3, 3), new Vector2(4, 4)).Add(new ContactLog { Label = "Later", Journal = j });
        });
        var input = w.Engine.Input;
        void Press(Vector2 at, bool down) { input.SetMouse(at, down); w.Step(); }

        Press(Screen(28, 2), true);
        Press(Screen(28, 2), false);
        Assert.Equal(["Right:mouseDown", "Right:mouseUp"], j);

        j.Clear();
        Press(Screen(1, -3), true);
        Press(Screen(29, 0), false); // released over another object: the pressed one hears it
        Assert.Equal(["Left:mouseDown", "Left:mouseUp"], j);

        j.Clear();
        Press(Screen(33, 1), true);
        Press(Screen(33, 1), false);
        Press(Screen(15, 0), true); // empty space
        Press(Screen(15, 0), false);
        Assert.Equal(["Front:mouseDown", "Front:mouseUp"], j);

        j.Clear();
        Press(Screen(-3, 3), true);
        Press(Screen(-3, 3), false);
        Assert.Equal(["Later:mouseDown", "Later:mouseUp"], j);
    }

    [Fact]
    public void Fingers_pressing_together_each_release_to_their_own_object()
    {
        using var w = new TestWorld();
        var j = new Journal();
        w.Load(s =>
        {
            s.Create("Camera").Add(new Camera { OrthographicSize = 50 });
            Make.Box(s, "Left", Vector2.Zero, new Vector2(10, 10)).Add(new ContactLog { Label = "Left", Journal = j });
            Make.Box(s, "Right", new Vector2(30, 0), new Vector2(10, 10)).Add(new ContactLog { Label = "Right", Journal = j });
        });
        var input = w.Engine.Input;
        input.SetTouch(1, Screen(0, 0));
        input.SetTouch(2, Screen(30, 0));
        w.Step();
        input.SetTouch(2, Screen(0, 0)); // slides over Left before it lifts
        w.Step();
        input.ReleaseTouch(2);
        w.Step();
        input.ReleaseTouch(1);
        w.Step();
        Assert.Equal(["Left:mouseDown", "Right:mouseDown", "Right:mouseUp", "Left:mouseUp"], j);
    }

    [Theory]
    [InlineData(true)]  // the interface's part of the frame runs before the physics' part
    [InlineData(false)] // ... or after it
    public void A_press_the_interface_takes_does_not_reach_the_collider_under_it(bool interfaceFirst)
    {
        using var w = new TestWorld();
        if (interfaceFirst) { UiSystem.Of(w.Engine); PhysicsWorld.Of(w.Engine); }
        else { PhysicsWorld.Of(w.Engine); UiSystem.Of(w.Engine); }
        var j = new Journal();
        var clicks = new List<string>();
        Canvas canvas = null!;
        Dropdown list = null!;
        w.Load(s =>
        {
            s.Create("Camera").Add(new Camera { OrthographicSize = 50 });
            // 60 × 30 units: screen x 636–1284, y 378–702.
            Make.Box(s, "Crate", Vector2.Zero, new Vector2(60, 30)).Add(new ContactLog { Label = "Crate", Journal = j });
            canvas = UiFactory.CreateCanvas(s);
            // Screen x 860–1060, y 490–590, over the crate's middle.
            UiFactory.CreateButton(s, canvas.Entity, "Button", "Go", Vector2.Zero, new Vector2(200, 100)).OnClick.AddListener(() => clicks.Add("Button"));
            // Its box at screen (960, 340); its list opens under it, over the button, x 760–1160.
            list = UiFactory.CreateDropdown(s, canvas.Entity, "List", new Vector2(0, 200), new Vector2(400, 80), ["A", "B", "C"]);
        });
        var input = w.Engine.Input;
        void Click(float x, float y)
        {
            input.SetMouse(new Vector2(x, y), true);
            w.Step();
            input.SetMouse(new Vector2(x, y), false);
            w.Step();
        }

        Click(960, 540); // on the button
        Assert.Equal(["Button"], clicks);
        Assert.Empty(j);

        Click(1250, 540); // beside it, on the crate
        Assert.Equal(["Crate:mouseDown", "Crate:mouseUp"], j);

        // A press that closes an open list is the interface's too, though the list is gone once it is handled.
        j.Clear();
        Click(960, 340);
        Assert.True(list.IsExpanded);
        Click(1250, 540);
        Assert.False(list.IsExpanded);
        Assert.Empty(j);

        // An interface that lets presses through leaves them to the world.
        canvas.Entity.Add(new CanvasGroup { BlocksRaycasts = false });
        Click(960, 540);
        Assert.Equal(["Crate:mouseDown", "Crate:mouseUp"], j);
        Assert.Equal(["Button"], clicks);
    }
}
