/*
 * Checks how points map between the 1920 × 1080 reference screen, the world and the real window,
 * and which camera counts as the main one. Screen y grows downwards and world y upwards, so the
 * vertical sign flips on the way. The camera tests build a scene in a fresh TestWorld, then change
 * the camera or its object and ask again. The ScreenFit test needs no world, as a fit depends on
 * the window size alone.
 */
using System.Numerics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Platform.Tests;

public class CameraTests
{
    const float Tolerance = 1e-3f;

    static void Near(Vector2 expected, Vector2 actual, float tolerance = Tolerance)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Theory]
    // Camera at (10, 5) with size 50: the reference screen shows 177.8 × 100 world units.
    [InlineData(960, 540, 10, 5)]
    [InlineData(0, 0, 10 - 88.8889f, 55)]
    [InlineData(1920, 1080, 10 + 88.8889f, -45)]
    [InlineData(1920, 0, 10 + 88.8889f, 55)]
    [InlineData(960, 810, 10, -20)]
    // Points off the reference screen (a wide window) keep the same scale.
    [InlineData(-216, 540, 10 - 108.8889f, 5)]
    public void Screen_points_map_to_the_world_and_back(float px, float py, float wx, float wy)
    {
        using var w = new TestWorld();
        Camera cam = null!;
        w.Load(s => cam = s.Create("Main Camera", position: new Vector2(10, 5)).Add<Camera>());

        var world = cam.ScreenToWorld(new Vector2(px, py));
        Near(new Vector2(wx, wy), world);
        // One world unit is 10.8 pixels here (1080 / 100), so a small error in the world is a
        // larger one on the screen and needs the wider tolerance.
        Near(new Vector2(px, py), cam.WorldToScreen(world), 0.01f);
    }

    [Fact]
    public void The_view_follows_the_object_and_the_size()
    {
        using var w = new TestWorld();
        Camera cam = null!;
        w.Load(s => cam = s.Create("Main Camera").Add<Camera>());
        cam.Entity.Position = new Vector2(-20, 30);
        cam.OrthographicSize = 80;

        // The size is half the height of the view and 16:9 gives the width, so y runs from 30 - 80
        // to 30 + 80.
        var (min, max) = cam.ViewBounds;
        Near(new Vector2(-20 - 80 * 16f / 9, -50), min);
        Near(new Vector2(-20 + 80 * 16f / 9, 110), max);
        Near(new Vector2(-20, 30), cam.ScreenToWorld(new Vector2(960, 540)));

        // A size of zero (a tween overshooting, a bad scene value) never divides by zero.
        cam.OrthographicSize = 0;
        var p = cam.WorldToScreen(new Vector2(-19, 30));
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_camera_on_an_active_object()
    {
        using var w = new TestWorld();
        Camera first = null!, second = null!;
        w.Load(s =>
        {
            first = s.Create("First").Add<Camera>();
            second = s.Create("Second").Add<Camera>();
        });
        Assert.Same(first, Camera.MainOf(w.Scene));

        first.Entity.SetActive(false);
        Assert.Same(second, Camera.MainOf(w.Scene));

        first.Entity.SetActive(true);
        first.Enabled = false;
        Assert.Same(second, Camera.MainOf(w.Scene));

        second.Entity.SetActive(false);
        Assert.Null(Camera.MainOf(w.Scene));

        first.Enabled = true;
        w.Step();
        Assert.Same(first, Camera.MainOf(w.Scene));
        // The second camera's object is still inactive, so with the first one destroyed there is
        // no camera to fall back on.
        first.Destroy(first.Entity);
        w.Step();
        Assert.Null(Camera.MainOf(w.Scene));
    }

    [Fact]
    public void The_screen_fit_centres_the_reference_screen_and_maps_pointers_into_it()
    {
        // 1280×720 shows the reference screen exactly; 1600×720 is wider and shows more at the sides.
        var exact = new ScreenFit(1280, 720);
        Assert.Equal(2f / 3, exact.Scale, 4);
        Near(new Vector2(1920, 1080), exact.ToReference(new Vector2(1280, 720)));

        // Height limits the scale to 720 / 1080 = 2/3, so the reference screen takes 1280 pixels
        // and leaves 160 on each side, which is 240 reference units.
        var wide = new ScreenFit(1600, 720);
        Near(new Vector2(160, 0), wide.Offset);
        Near(new Vector2(0, 540), wide.ToReference(new Vector2(160, 360)));
        Near(new Vector2(-240, 0), wide.WindowInReference.Min);
        Near(new Vector2(1600, 720), wide.ToWindow(wide.WindowInReference.Max));

        var minimised = new ScreenFit(0, 0);
        Assert.True(float.IsFinite(minimised.ToReference(Vector2.One).X));
    }
}
