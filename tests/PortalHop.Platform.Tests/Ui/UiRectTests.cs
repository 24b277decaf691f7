/*
 * Checks where UiRect puts a rectangle on a 1920×1080 screen, given anchors, pivot, size, parent,
 * scale and rotation. Each test builds its rectangles through UiWorld, then compares ScreenBounds,
 * ScreenCentre or ContainsScreenPoint with numbers worked out by hand. Anchored positions run y up
 * and screen rectangles y down from the top left, so vertical signs flip between input and
 * expectation. Changes made after the build are read back with no frame stepped, so the geometry
 * must be current as soon as a property is set.
 */
using System.Numerics;
using PortalHop.Platform.Ui;

namespace PortalHop.Platform.Tests.Ui;

public class UiRectTests
{
    /// <summary>
    /// Compares each side to three decimals, since the bounds come out of float arithmetic.
    /// </summary>
    static void Near(ScreenRect expected, ScreenRect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    /// <summary>
    /// Second row traced: anchor (1, 1) is the screen's top right, (1920, 0). Moving by (-20, -30)
    /// gives (1900, 30), where the rectangle's own top right corner goes, so its left edge is 1900
    /// - 200 = 1700 and its top 30.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, ScreenRect> Placements => new()
    {
        // anchor, pivot, anchored position (y up), size → screen rectangle (y down)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), new(910, 490, 100, 100) },
        { new(1, 1), new(1, 1), new(-20, -30), new(200, 100), new(1700, 30, 200, 100) },
        { new(0, 0), new(0, 0), new(40, 10), new(300, 120), new(40, 950, 300, 120) },
        { new(0.5f, 1), new(0.5f, 1), new(0, -100), new(400, 80), new(760, 100, 400, 80) },
    };

    [Theory, MemberData(nameof(Placements))]
    public void AnchorsPivotAndPositionPlaceTheRectangleOnTheScreen(Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, ScreenRect expected)
    {
        UiRect? rect = null;
        using var ui = new UiWorld((scene, canvas) =>
        {
            rect = scene.Create("R", canvas.Entity).Add(new UiRect());
            rect.Anchor = anchor;
            rect.Pivot = pivot;
            rect.Size = size;
            rect.AnchoredPosition = position;
        });
        Near(expected, rect!.ScreenBounds);
    }

    [Fact]
    public void StretchedChildFollowsItsParentAndChildrenKeepTheirAnchorsWhenTheParentChanges()
    {
        UiRect? panel = null, fill = null, corner = null;
        using var ui = new UiWorld((scene, canvas) =>
        {
            panel = UiFactory.CreateRect(scene, canvas.Entity, "Panel", Vector2.Zero, new Vector2(800, 400));
            fill = scene.Create("Fill", panel.Entity).Add(new UiRect());
            fill.Stretch();
            // On a stretched rectangle the size delta is added to the parent's size: 800 - 40 by
            // 400 - 40 is 760×360, a margin of 20 on each side.
            fill.SizeDelta = new Vector2(-40, -40);
            corner = UiFactory.CreateRect(scene, panel.Entity, "Corner", new Vector2(-10, -10), new Vector2(50, 50), anchor: new Vector2(1, 1));
            corner.Pivot = new Vector2(1, 1);
        });
        Near(new ScreenRect(580, 360, 760, 360), fill!.ScreenBounds);
        // The panel's top right is (1360, 340). Ten in and ten down is (1350, 350), which is the
        // corner's top right, so its left edge is 1300.
        Near(new ScreenRect(1300, 350, 50, 50), corner!.ScreenBounds);

        // Growing the panel and moving its pivot: the fill still stretches, the corner stays in the corner.
        panel!.Pivot = new Vector2(0, 1);
        panel.Size = new Vector2(1000, 600);
        // The expectations are built from the panel's new bounds, so they test the children
        // against their parent and not where the pivot change moved the panel.
        var p = panel.ScreenBounds;
        Near(new ScreenRect(p.X + 20, p.Y + 20, 960, 560), fill.ScreenBounds);
        Near(new ScreenRect(p.Right - 60, p.Y + 10, 50, 50), corner.ScreenBounds);
        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
    }

    [Fact]
    public void LocalPositionAndAnchoredPositionAgreeWhenTheAnchorsMeetTheParentsPivot()
    {
        UiRect? rect = null;
        using var ui = new UiWorld((scene, canvas) => rect = UiFactory.CreateRect(scene, canvas.Entity, "R", new Vector2(30, -20), new Vector2(10, 10)));
        Assert.Equal(new Vector2(30, -20), rect!.Entity.LocalPosition);
        // The link works both ways: writing the local position must show up in the anchored one.
        // Its y of -20 is downwards, hence 560 on the screen.
        rect.Entity.LocalPosition = new Vector2(0, -20);
        Assert.Equal(new Vector2(0, -20), rect.AnchoredPosition);
        Assert.Equal(new Vector2(960, 560), rect.ScreenCentre);
    }

    [Fact]
    public void ScaleAndRotationOfTheObjectApplyAboutThePivot()
    {
        UiRect? rect = null;
        using var ui = new UiWorld((scene, canvas) => rect = UiFactory.CreateRect(scene, canvas.Entity, "R", Vector2.Zero, new Vector2(400, 100)));
        var centre = new Vector2(960, 540);
        Assert.True(rect!.ContainsScreenPoint(centre + new Vector2(150, 0)));

        // Half the width shrinks from 200 to 100, so 150 falls outside and 90 stays inside.
        rect.Entity.LocalScale = new Vector2(0.5f, 0.5f);
        Assert.False(rect.ContainsScreenPoint(centre + new Vector2(150, 0)));
        Assert.True(rect.ContainsScreenPoint(centre + new Vector2(90, 0)));

        // The scale must go back to one first: at half scale the turned rectangle would reach only
        // 100 up, and the point 150 up would miss.
        rect.Entity.LocalScale = Vector2.One;
        rect.Entity.LocalRotation = 90;
        Assert.False(rect.ContainsScreenPoint(centre + new Vector2(150, 0)));
        Assert.True(rect.ContainsScreenPoint(centre + new Vector2(0, -150)));
        Near(new ScreenRect(910, 340, 100, 400), rect.ScreenBounds);

        // At zero scale the rectangle has no area left, and even the point at its pivot counts as
        // outside.
        rect.Entity.LocalScale = Vector2.Zero;
        Assert.False(rect.ContainsScreenPoint(centre));
    }
}
