using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Scenes.Sandbox;
using PortalHop.Platform.Animation;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Sandbox;

public class SandboxSceneTests
{
    [Fact]
    public void Ten_seconds_of_the_sandbox_log_nothing_amiss_and_leave_every_body_where_it_belongs()
    {
        using var w = new SandboxWorld();
        var platform = w.Find("Moving Platform");
        var carried = w.Find("Carried Box");
        float leftmost = float.MaxValue, rightmost = float.MinValue;
        for (int frame = 0; frame < 600; frame++)
        {
            w.Step();
            leftmost = MathF.Min(leftmost, platform.Position.X);
            rightmost = MathF.Max(rightmost, platform.Position.X);
            // Carried: the box keeps its place on the platform however fast the tween moves it.
            Assert.Same(platform, carried.Parent);
            var onTop = carried.LocalPosition;
            Assert.True(MathF.Abs(onTop.X) < 0.05f && MathF.Abs(onTop.Y - 4) < 0.05f, $"frame {frame + 1}: the box sits at {onTop} on the platform");
        }
        Assert.DoesNotContain(w.LogLines.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal(SandboxScene.PlatformLeft, leftmost, 2);
        Assert.Equal(SandboxScene.PlatformRight, rightmost, 2);

        // The bin's bodies have come to rest inside it, on the ground or on each other.
        var dropper = w.Scene.FindFirst<BodyDropper>()!;
        Assert.Equal(5, dropper.Bodies.Count);
        foreach (var body in dropper.Bodies)
        {
            var p = body.Position;
            Assert.True(p.X > -103 && p.X < -79 && p.Y > SandboxScene.GroundTop && p.Y < SandboxScene.GroundTop + 20, $"{body.Name} at {p}");
            Assert.True(body.Get<RigidBody>()!.Velocity.Length() < 0.5f, $"{body.Name} still moves at {body.Get<RigidBody>()!.Velocity}");
        }
    }

    [Fact]
    public void The_trigger_zone_lights_up_while_the_box_falls_through_it_and_dims_after_each_drop()
    {
        using var w = new SandboxWorld();
        var zone = w.Get<ZoneTint>("Trigger Zone");
        var tint = w.Get<SpriteRenderer>("Trigger Zone");
        var box = w.Find("Orange Box");
        float top = SandboxScene.ZoneCentre.Y + SandboxScene.ZoneSize.Y / 2, bottom = top - SandboxScene.ZoneSize.Y;

        // Returns the frames at which the zone showed its active colour while the box was well inside.
        (int Lit, int Inside) Watch(int frames)
        {
            int lit = 0, inside = 0;
            for (int i = 0; i < frames; i++)
            {
                w.Step();
                float y = box.Position.Y;
                if (y < top - 3.5f && y > bottom + 3.5f)
                {
                    inside++;
                    if (Near(tint.Color, zone.ActiveColor) && zone.InsideCount == 1) lit++;
                }
            }
            return (lit, inside);
        }

        w.Step();
        Assert.True(Near(zone.IdleColor, tint.Color), $"{tint.Color} before the box came in");

        for (int drop = 0; drop < 2; drop++)
        {
            // The first fall starts at once; the box is lifted again after 5 s.
            var (lit, inside) = Watch(drop == 0 ? 120 : 240);
            Assert.True(inside > 3, $"drop {drop + 1}: the box was inside the zone for {inside} frames");
            Assert.Equal(inside, lit);
            Assert.True(Near(zone.IdleColor, tint.Color), $"drop {drop + 1}: {tint.Color} after the box left");
            Assert.Equal(0, zone.InsideCount);
            Assert.True(box.Position.Y < bottom, $"drop {drop + 1}: the box is at {box.Position}");
            if (drop == 0) w.Step(120);
        }
        var feed = w.Scene.FindFirst<EventFeed>()!;
        Assert.Equal(4, feed.Lines.Count(l => l.EndsWith("Orange Box entered the zone") || l.EndsWith("Orange Box left the zone")));
        Assert.DoesNotContain(w.LogLines.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>Colours a finished fade lands on (its last step may be a rounding away from the target).</summary>
    static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A) < 1e-4f;

    [Fact]
    public void Each_interface_element_and_the_star_drive_the_level()
    {
        using var w = new SandboxWorld();
        w.Step(10);
        var feed = w.Scene.FindFirst<EventFeed>()!;
        var dropper = w.Scene.FindFirst<BodyDropper>()!;
        var hopper = w.Find("Hopper");
        var body = hopper.FindChild("Body")!;

        // The button drops one more body into the bin.
        w.Click("DropButton");
        Assert.Equal(6, dropper.Bodies.Count);
        Assert.Matches(@"Dropped (Box|Ball) 6$", feed.Lines.First());

        // Dragging the slider past its left end stops the animation: the character holds its pose.
        var slider = w.Get<Slider>("SpeedSlider");
        var left = slider.Rect.ScreenCorners()[0] + new Vector2(20, -slider.Rect.Size.Y / 2);
        w.Input.SetMouse(left, true);
        w.Step();
        w.Input.SetMouse(left - new Vector2(60, 0), true);
        w.Step();
        w.Input.SetMouse(left - new Vector2(60, 0), false);
        w.Step();
        Assert.Equal(0, hopper.Get<AnimationPlayer>()!.Speed);
        var held = (body.LocalPosition, body.LocalRotation, body.LocalScale);
        w.Step(30);
        Assert.Equal(held, (body.LocalPosition, body.LocalRotation, body.LocalScale));

        // The dropdown's second option turns the character blue.
        w.Click("SkinDropdown");
        w.Click(w.Get<Dropdown>("SkinDropdown").OptionRect(1).Centre);
        Assert.Equal(Palette.Skins[1], body.Get<SpriteRenderer>()!.Color);
        Assert.EndsWith("Colour: Blue", feed.Lines.First());

        // Typing into the input field names the character; Enter ends the edit.
        w.Click("NameField");
        w.Input.AddText("Ann");
        w.Step();
        Assert.Equal("Ann", hopper.FindChild("Name")!.Get<TextLabel>()!.Text);
        w.Input.SetKey(Key.Enter, true);
        w.Step();
        w.Input.SetKey(Key.Enter, false);
        w.Step();
        Assert.EndsWith("Name: Ann", feed.Lines.First());

        // A press on the star reaches its mouse-down hook: sparks, a sound, a line in the list.
        var star = w.Find("Click Star");
        w.PressWorld(star.Position);
        Assert.Equal(1, star.Get<PressReaction>()!.Presses);
        Assert.True(star.Get<ParticleEffect>()!.ParticleCount > 0);
        Assert.True(star.Get<AudioSource>()!.IsPlaying);
        Assert.EndsWith("Pressed the star (1)", feed.Lines.First());

        // The list of events scrolls with the mouse wheel.
        var scroll = w.Get<ScrollView>("EventScroll");
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
        w.Input.MoveMouse(scroll.Viewport.ScreenCentre);
        w.Input.AddWheel(-1);
        w.Step();
        Assert.True(scroll.VerticalNormalizedPosition < 0.9f, $"scrolled to {scroll.VerticalNormalizedPosition}");

        Assert.DoesNotContain(w.LogLines.Lines, l => l.Level != LogLevel.Info);
    }
}
