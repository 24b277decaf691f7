/*
 * Checks how a UIPanelTransition brings a panel in when it is enabled and takes it out through
 * DisableThis. Panel builds a canvas with one panel, its CanvasGroup and the transition, all wired
 * by field. Each test then steps the world through the half-second movement and compares position,
 * alpha and active state.
 */
using System.Numerics;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Ui;

public class UIPanelTransitionTests
{
    static readonly Vector2 Home = new(100, 50);
    /// <summary>
    /// Measured from the parent's pivot, not from Home: the panel starts at (0, -20) and not at
    /// (100, 30).
    /// </summary>
    static readonly Vector2 Below = new(0, -20);

    /// <summary>A pause panel anchored at its parent's pivot, placed at <see cref="Home"/>.</summary>
    static (TestWorld World, UIPanelTransition Transition, UiRect Rect, CanvasGroup Group) Panel()
    {
        var world = new TestWorld();
        UIPanelTransition transition = null!;
        UiRect rect = null!;
        CanvasGroup group = null!;
        world.Load(scene =>
        {
            var canvas = UiFactory.CreateCanvas(scene);
            rect = UiFactory.CreateImage(scene, canvas.Entity, "PausePanel", Home, new Vector2(800, 600), Color.Gray).Rect;
            group = rect.Entity.Add(new CanvasGroup());
            transition = rect.Entity.Add(new UIPanelTransition()).With("canvasGroup", group).With("rectTransform", rect);
        });
        return (world, transition, rect, group);
    }

    [Fact]
    public void EnablingDropsThePanelBelowItsParentsPivotAndSpringsItHomeWhileFadingIn()
    {
        var (world, _, rect, group) = Panel();
        using var __ = world;
        // No step has run yet, so enabling alone must have put the panel at its start.
        Assert.Equal(Below, rect.Entity.LocalPosition);
        Assert.Equal(0, group.Alpha);

        world.StepSeconds(0.25);
        Assert.True(group.Alpha is > 0 and < 1);
        world.StepSeconds(0.25);
        Assert.Equal(Home, rect.AnchoredPosition);
        Assert.Equal(1, group.Alpha);
    }

    [Fact]
    public void DisableThisSlidesThePanelDownThenHidesItBackHomeAndFadesItOut()
    {
        var (world, transition, rect, group) = Panel();
        using var _ = world;
        world.StepSeconds(0.5);

        transition.DisableThis();
        // The call only starts the slide: position and alpha stay put until the next step.
        Assert.Equal(Home, rect.AnchoredPosition);
        Assert.Equal(1, group.Alpha);

        world.StepSeconds(0.25);
        Assert.True(rect.Entity.ActiveSelf);
        Assert.True(rect.AnchoredPosition.Y < Home.Y);
        world.StepSeconds(0.25);
        Assert.False(rect.Entity.ActiveSelf);
        // The entity is already hidden but back at Home, so the next enabling has the right place
        // to spring to.
        Assert.Equal(Home, rect.Entity.LocalPosition);
        // The alpha is read after another half second, so the fade must reach 0 even though the
        // entity is inactive.
        world.StepSeconds(0.5);
        Assert.Equal(0, group.Alpha);

        rect.Entity.SetActive(true);
        Assert.Equal(Below, rect.Entity.LocalPosition);
        world.StepSeconds(0.5);
        Assert.Equal(Home, rect.AnchoredPosition);
        Assert.Equal(1, group.Alpha);
    }
}
