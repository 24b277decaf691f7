using System.Numerics;
using PortalHop.Game.Progress;
using PortalHop.Game.Scenes.Kit;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Progress;

/// <summary>The map's three zooms: the two pinches of touch screens and the desktop's wheel, each between 1× and 2×.</summary>
public sealed class MapZoomTests : IDisposable
{
    readonly TestWorld w = new();
    ScrollView view = null!;
    Entity content = null!;
    Entity cover = null!;

    public void Dispose() => w.Dispose();

    /// <summary>A 600×400 scroll view in the middle of the screen over a 600×1000 map carrying a
    /// <typeparamref name="T"/>, under a camera that shows one world unit per reference pixel.</summary>
    T Map<T>() where T : Behaviour, new()
    {
        T zoom = null!;
        w.Load(scene =>
        {
            SceneKit.MainCamera(scene, 540);
            var canvas = UiFactory.CreateCanvas(scene).Entity;
            view = UiFactory.CreateScrollView(scene, canvas, "LevelMap", Vector2.Zero, new Vector2(600, 400), new Vector2(600, 1000));
            content = view.Content!.Entity;
            zoom = content.Add<T>();
            cover = scene.Create("Panel");
            cover.SetActive(false);
        });
        view.VerticalNormalizedPosition = 0.5f;
        w.Step();
        return zoom;
    }

    float Scale => content.LocalScale.X;
    (bool, bool) Dragging => (view.HorizontalDragging, view.VerticalDragging);

    void Fingers(params Vector2[] at)
    {
        for (int i = 0; i < at.Length; i++) w.Input.SetTouch(i, at[i]);
        w.Step();
    }

    void Lift(int count)
    {
        for (int i = 0; i < count; i++) w.Input.ReleaseTouch(i);
        w.Step(2);
    }

    static Vector2 P(float x) => new(x, 540);

    [Theory]
    // relative movement of the two fingers in one frame (pixels, + opening) → the scale after it
    [InlineData(5, 1.5f)]
    [InlineData(2, 1.2f)]
    [InlineData(30, 2f)]
    [InlineData(-5, 1f)]
    public void The_stepped_pinch_moves_the_scale_by_the_fingers_relative_movement_within_1_and_2(float opening, float expected)
    {
        Map<ZoomInZoomOut>();
        Fingers(P(900), P(1000));
        Fingers(P(900 - opening / 2), P(1000 + opening / 2));
        w.StepSeconds(0.3);
        Assert.Equal(expected, Scale, 4);
        Assert.Equal(Vector2.One * expected, content.LocalScale);
    }

    [Fact]
    public void The_stepped_pinch_holds_dragging_off_while_opening_gives_it_back_on_closing_and_leaves_it_to_three_fingers()
    {
        Map<ZoomInZoomOut>();
        Fingers(P(900), P(1000));
        Fingers(P(890), P(1010));
        Assert.Equal((false, false), Dragging);
        Assert.Equal(2, Scale);
        // The opening step's tween ends first, or it would carry the scale up again.
        Fingers(P(890), P(1010));
        w.StepSeconds(0.3);
        Fingers(P(895), P(1005));
        Assert.Equal((true, true), Dragging);
        Assert.Equal(1, Scale, 4);

        view.HorizontalDragging = false;
        Fingers(P(800), P(900), P(1000));
        Fingers(P(780), P(900), P(1020));
        Assert.Equal((false, true), Dragging);
        Lift(3);
        Assert.Equal((true, true), Dragging);
    }

    [Theory]
    // spread since the pinch began (world units) → the scale
    [InlineData(0.5f, 1f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(3f, 2f)]
    public void The_direct_pinch_sets_the_scale_from_the_spread_since_it_began(float spread, float expected)
    {
        Map<PinchZoomOnScrollRect>();
        Fingers(P(900), P(1000));
        Fingers(P(900), P(1000 + spread));
        Assert.Equal(expected, Scale, 4);
        Assert.Equal((false, false), Dragging);
        // The pivot follows the fingers' midpoint in world units, (-10, 0), held to [0, 1].
        Assert.Equal(Vector2.Zero, content.Get<UiRect>()!.Pivot);
    }

    [Fact]
    public void The_direct_pinch_ignores_still_fingers_and_measures_each_new_pinch_from_its_own_start()
    {
        Map<PinchZoomOnScrollRect>();
        var pivot = content.Get<UiRect>()!.Pivot;
        Fingers(P(900), P(1000));
        Fingers(P(900), P(1000));
        Assert.Equal((1f, pivot), (Scale, content.Get<UiRect>()!.Pivot));
        Fingers(P(900), P(1002));
        Assert.Equal(2, Scale);

        Lift(2);
        Assert.Equal((true, true), Dragging);
        Fingers(P(600), P(650));
        Fingers(P(600), P(651.5f));
        Assert.Equal(1.5f, Scale, 3);

        view.VerticalDragging = false;
        Lift(2);
        Fingers(P(600), P(700), P(800));
        Fingers(P(600), P(700), P(900));
        Assert.Equal(1.5f, Scale, 3);
    }

    [Fact]
    public void The_wheel_zooms_around_the_pointer_within_1_and_2_and_the_zoomed_map_drags_sideways()
    {
        var zoom = Map<MapWheelZoom>();
        var pointer = new Vector2(1000, 560);
        var rect = content.Get<UiRect>()!;
        var spot = rect.ScreenToLocal(pointer);
        w.Input.MoveMouse(pointer);
        w.Input.AddWheel(1);
        w.Step();
        Assert.Equal(1.2f, Scale, 4);
        var back = Vector2.Transform(spot, rect.LocalToScreen);
        Assert.True(Vector2.Distance(back, pointer) < 0.5f, $"the spot under the pointer moved to {back}");

        w.Input.AddWheel(10);
        w.Step();
        Assert.Equal(2, Scale);
        Assert.InRange(view.HorizontalNormalizedPosition, 0, 1);
        Assert.InRange(view.VerticalNormalizedPosition, 0, 1);

        // At 2× the map is wider than its view: a drag moves it sideways.
        float x = content.LocalPosition.X;
        w.Input.SetMouse(pointer, true);
        w.Step();
        for (int i = 1; i <= 5; i++)
        {
            w.Input.SetMouse(pointer - new Vector2(20 * i, 0), true);
            w.Step();
        }
        w.Input.SetMouse(pointer - new Vector2(100, 0), false);
        w.Step();
        Assert.True(content.LocalPosition.X < x - 50, $"the map stayed at {content.LocalPosition.X}");

        w.Input.AddWheel(-20);
        w.Step();
        Assert.Equal(1, Scale);
        Assert.Equal(0, view.HorizontalNormalizedPosition);

        // Not over the map, or with a panel over it, the wheel does nothing here.
        w.Input.MoveMouse(new Vector2(100, 100));
        w.Input.AddWheel(3);
        w.Step();
        zoom.covers = [cover];
        cover.SetActive(true);
        w.Input.MoveMouse(pointer);
        w.Input.AddWheel(3);
        w.Step();
        Assert.Equal(1, Scale);
    }
}
