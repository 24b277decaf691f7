using System.Numerics;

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
    }
}
