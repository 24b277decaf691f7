/*
 * Draws debugging shapes and a line of text over the picture, reading the scene's state and
 * changing none of it. Draw goes from the outlines of the scene's parts to the contacts, the
 * camera's rectangle and last the text, so that later items lie over earlier ones. World positions
 * and sizes are turned into window pixels through the WorldView handed down to each helper, while
 * line widths and marker sizes are given in pixels and so look the same at any zoom.
 */
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PortalHop.Rendering;

/// <summary>
/// The level designer's overlay, toggled with F3: colliders (solid in green, triggers in orange),
/// contact points with their normals, the camera's view, sprite outlines, particle emitters, the
/// reach of each light, and a line of figures about the frame.
/// </summary>
sealed class DebugOverlay(Draw2D draw, Fonts fonts)
{
    static readonly RColor ViewColor = new(255, 214, 64, 255);
    static readonly RColor SpriteColor = new(90, 220, 255, 150);
    static readonly RColor EmitterColor = new(255, 120, 220, 220);
    static readonly RColor LightColor = new(255, 240, 140, 120);
    static readonly RColor SolidColor = new(92, 255, 138, 255);
    static readonly RColor TriggerColor = new(255, 170, 60, 255);
    static readonly RColor ContactColor = new(255, 60, 80, 255);

    /// <summary>
    /// Draw does not look at this, so the caller has to test it before calling.
    /// </summary>
    public bool Visible { get; set; }

    /// <summary>
    /// With no scene, camera or view, the shapes are left out and only the line of figures is
    /// drawn.
    /// </summary>
    public void Draw(Engine engine, Camera? camera, ScreenFit fit, WorldView? view, WorldPass world)
    {
        var scene = engine.Scene;
        // The points given to Stroke and Fill below are already window pixels, so a transform left
        // from earlier drawing would move them a second time.
        draw.Transform = Matrix3x2.Identity;
        if (scene != null && camera != null && view is { } v)
        {
            DrawParts(scene, v);
            if (engine.GetSystem<PhysicsWorld>() is { } physics) DrawContacts(physics, v);
            DrawCameraView(camera, v);
        }

        // The text follows the window's scale but stays readable in a small one: at a scale of 0.5
        // the 13 pixels become 14.
        float size = MathF.Max(14, 26 * fit.Scale);
        string cam = camera == null
            ? "no camera"
            : FormattableString.Invariant($"camera ({camera.Position.X:0.0}, {camera.Position.Y:0.0}) size {camera.OrthographicSize:0.0}");
        string line = FormattableString.Invariant(
            $"{Raylib.GetFPS()} fps   {engine.Scenes.ActiveSceneName}   {cam}   sprites {world.SpriteCount}   particles {world.ParticleCount}   lights {world.LightCount}   time x{engine.Time.TimeScale:0.##}");
        var at = new Vector2(12, 10);
        var box = fonts.Measure(line, size);
        Raylib.DrawRectangleRounded(new Rectangle(at.X - 8, at.Y - 4, box.X + 16, box.Y + 8), 0.3f, 6, new RColor(6, 8, 30, 200));
        fonts.Draw(line, at, size, new RColor(235, 240, 255, 255));
    }

    void DrawParts(Scene scene, in WorldView view)
    {
        foreach (var e in scene.AllEntities())
        {
            if (!e.ActiveInHierarchy || e.IsRemoved) continue;
            foreach (var b in e.Behaviours)
            {
                if (!b.IsActiveAndEnabled) continue;
                switch (b)
                {
                    case SpriteRenderer s:
                    {
                        // The scale goes into the half size, so Place is given a scale of one;
                        // passing it there too would apply it twice. A 2×1 sprite scaled by (3, 1)
                        // has a half size of (3, 0.5).
                        var half = s.Size * e.LossyScale / 2;
                        var m = view.Place(e.Position, e.Rotation, Vector2.One);
                        Span<Vector2> box = [Vector2.Transform(new(-half.X, -half.Y), m), Vector2.Transform(new(half.X, -half.Y), m),
                                             Vector2.Transform(new(half.X, half.Y), m), Vector2.Transform(new(-half.X, half.Y), m)];
                        draw.Stroke(box, 1.5f, SpriteColor, closed: true);
                        break;
                    }
                    case ParticleEffect:
                    {
                        var p = view.ToWindow(e.Position);
                        Raylib.DrawLineEx(p - new Vector2(8, 0), p + new Vector2(8, 0), 2, EmitterColor);
                        Raylib.DrawLineEx(p - new Vector2(0, 8), p + new Vector2(0, 8), 2, EmitterColor);
                        break;
                    }
                    case Collider c:
                        DrawCollider(c, view);
                        break;
                    case Light2D l:
                    {
                        // Uneven scale is averaged over both axes, signs dropped: radius 2, scale
                        // (3, -1) and 50 pixels per unit give 2 × 4 / 2 × 50 = 200 pixels.
                        float r = l.Radius * (MathF.Abs(e.LossyScale.X) + MathF.Abs(e.LossyScale.Y)) / 2 * view.PixelsPerUnit;
                        Raylib.DrawCircleLinesV(view.ToWindow(e.Position), r, LightColor);
                        break;
                    }
                }
            }
        }
    }

    void DrawCollider(Collider c, in WorldView view)
    {
        var e = c.Entity;
        var color = c.IsTrigger ? TriggerColor : SolidColor;
        // Vectors are multiplied from the left, so the object's own matrix has to come first and
        // the view's second.
        var m = e.WorldMatrix * view.WorldToWindow;
        switch (c)
        {
            case BoxCollider box:
                Outline(m, box.Offset - box.Size / 2, box.Offset + box.Size / 2, color);
                break;
            case CircleCollider circle:
            {
                var s = e.LossyScale;
                // The larger axis decides and the circle stays round, unlike a light's average:
                // radius 0.5, scale (2, -3) and 40 pixels per unit give 60 pixels.
                float r = circle.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) * view.PixelsPerUnit;
                var at = view.ToWindow(e.TransformPoint(circle.Offset));
                Raylib.DrawCircleLinesV(at, r, color);
                Raylib.DrawCircleV(at, r, Draw2D.Fade(color, 0.12f));
                break;
            }
            // A polygon of fewer than two points matches no case and draws nothing.
            case PolygonCollider polygon when polygon.Points.Length >= 2:
            {
                // Up to 64 points (512 bytes) sit on the stack; a larger polygon goes to the heap
                // so that its size cannot overflow the stack.
                Span<Vector2> points = polygon.Points.Length <= 64 ? stackalloc Vector2[polygon.Points.Length] : new Vector2[polygon.Points.Length];
                for (int i = 0; i < points.Length; i++) points[i] = Vector2.Transform(polygon.Points[i], m);
                draw.Stroke(points, 2, color, closed: true);
                break;
            }
            case TileMapCollider tiles:
                foreach (var (min, max) in tiles.Boxes) Outline(m, min, max, color);
                break;
        }
    }

    /// <summary>A box given in an object's units, outlined and lightly filled.</summary>
    void Outline(Matrix3x2 toWindow, Vector2 min, Vector2 max, RColor color)
    {
        // All four corners are transformed, as a turned box is no longer spanned by min and max
        // alone; they go round the edge in order so that the outline does not cross itself.
        Span<Vector2> box = [Vector2.Transform(min, toWindow), Vector2.Transform(new(max.X, min.Y), toWindow),
                             Vector2.Transform(max, toWindow), Vector2.Transform(new(min.X, max.Y), toWindow)];
        draw.Fill(box, Draw2D.Fade(color, 0.12f));
        draw.Stroke(box, 2, color, closed: true);
    }

    static void DrawContacts(PhysicsWorld physics, in WorldView view)
    {
        foreach (var contact in physics.ContactPoints)
        {
            var at = view.ToWindow(contact.Point);
            // Dividing by the pixels per unit cancels the view's scaling, so a normal of length
            // one shows as 18 pixels at any zoom: at 60 pixels per unit it is 0.3 units long.
            var tip = view.ToWindow(contact.Point + contact.Normal * (18 / view.PixelsPerUnit));
            Raylib.DrawLineEx(at, tip, 2, ContactColor);
            Raylib.DrawCircleV(at, 4, ContactColor);
        }
    }

    /// <summary>The camera's reference view with a cross at its centre.</summary>
    static void DrawCameraView(Camera camera, in WorldView view)
    {
        var (min, max) = camera.ViewBounds;
        var a = view.ToWindow(min);
        var b = view.ToWindow(max);
        // The view may turn an axis over, so that min lands below max in the window; sorting the
        // corners keeps width and height positive. Corners (100, 500) and (700, 200) give a
        // 600×300 rectangle at (100, 200).
        var rect = new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        Raylib.DrawRectangleLinesEx(rect, 2, ViewColor);
        var c = view.ToWindow(camera.Position);
        Raylib.DrawLineEx(c - new Vector2(14, 0), c + new Vector2(14, 0), 2, ViewColor);
        Raylib.DrawLineEx(c - new Vector2(0, 14), c + new Vector2(0, 14), 2, ViewColor);
    }
}
