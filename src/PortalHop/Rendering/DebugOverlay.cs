using System.Numerics;
using PortalHop.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PortalHop.Rendering;

/// <summary>
/// The level designer's overlay, toggled with F3: the camera's view, the outline of every sprite,
/// particle emitters, the reach of each light, and a line of figures about the frame.
/// </summary>
internal sealed class DebugOverlay
{
    static readonly RColor ViewColor = new(255, 214, 64, 255);
    static readonly RColor SpriteColor = new(90, 220, 255, 150);
    static readonly RColor EmitterColor = new(255, 120, 220, 220);
    static readonly RColor LightColor = new(255, 240, 140, 120);

    public bool Visible { get; set; }

    public void Draw(Engine engine, Camera? camera, ScreenFit fit, WorldView? view, WorldPass world)
    {
        var scene = engine.Scene;
        Draw2D.Transform = Matrix3x2.Identity;
        if (scene != null && camera != null && view is { } v)
        {
            DrawParts(scene, v);
            DrawCameraView(camera, v);
        }

        float size = MathF.Max(14, 26 * fit.Scale);
        string cam = camera == null
            ? "no camera"
            : FormattableString.Invariant($"camera ({camera.Position.X:0.0}, {camera.Position.Y:0.0}) size {camera.OrthographicSize:0.0}");
        string line = FormattableString.Invariant(
            $"{Raylib.GetFPS()} fps   {engine.Scenes.ActiveSceneName}   {cam}   sprites {world.SpriteCount}   particles {world.ParticleCount}   lights {world.LightCount}   time x{engine.Time.TimeScale:0.##}");
        var at = new Vector2(12, 10);
        var box = Fonts.Measure(line, size);
        Raylib.DrawRectangleRounded(new Rectangle(at.X - 8, at.Y - 4, box.X + 16, box.Y + 8), 0.3f, 6, new RColor(6, 8, 30, 200));
        Fonts.Draw(line, at, size, new RColor(235, 240, 255, 255));
    }

    static void DrawParts(Scene scene, in WorldView view)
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
                        var half = s.Size * e.LossyScale / 2;
                        var m = view.Place(e.Position, e.Rotation, Vector2.One);
                        Span<Vector2> box = [Vector2.Transform(new(-half.X, -half.Y), m), Vector2.Transform(new(half.X, -half.Y), m),
                                             Vector2.Transform(new(half.X, half.Y), m), Vector2.Transform(new(-half.X, half.Y), m)];
                        Draw2D.Stroke(box, 1.5f, SpriteColor, closed: true);
                        break;
                    }
                    case ParticleEffect:
                    {
                        var p = view.ToWindow(e.Position);
                        Raylib.DrawLineEx(p - new Vector2(8, 0), p + new Vector2(8, 0), 2, EmitterColor);
                        Raylib.DrawLineEx(p - new Vector2(0, 8), p + new Vector2(0, 8), 2, EmitterColor);
                        break;
                    }
                    case Light2D l:
                    {
                        float r = l.Radius * (MathF.Abs(e.LossyScale.X) + MathF.Abs(e.LossyScale.Y)) / 2 * view.PixelsPerUnit;
                        Raylib.DrawCircleLinesV(view.ToWindow(e.Position), r, LightColor);
                        break;
                    }
                }
            }
        }
    }

    /// <summary>The camera's reference view with a cross at its centre.</summary>
    static void DrawCameraView(Camera camera, in WorldView view)
    {
        var (min, max) = camera.ViewBounds;
        var a = view.ToWindow(min);
        var b = view.ToWindow(max);
        var rect = new Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        Raylib.DrawRectangleLinesEx(rect, 2, ViewColor);
        var c = view.ToWindow(camera.Position);
        Raylib.DrawLineEx(c - new Vector2(14, 0), c + new Vector2(14, 0), 2, ViewColor);
        Raylib.DrawLineEx(c - new Vector2(0, 14), c + new Vector2(0, 14), 2, ViewColor);
    }
}
