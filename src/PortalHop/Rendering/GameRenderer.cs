using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Rendering;
using PortalHop.Rendering.Ui;
using Raylib_cs;

namespace PortalHop.Rendering;

/// <summary>
/// Draws a whole frame of the engine straight into the open window: the backdrop, the level through
/// the main camera (sprites, text and particles by sorting order, then lights), the bloom of the
/// scene's post-processing volume, then the interface and, with F3, the debug overlay. Create it
/// after the window is open, call <see cref="Draw"/> once a frame, dispose it before the window
/// closes.
/// </summary>
public sealed class GameRenderer : IDisposable
{
    readonly Fonts fonts = new();
    readonly Look look = new();
    readonly Draw2D draw;
    readonly WorldPass world;
    readonly DebugOverlay overlay;
    readonly BackdropPass backdrop;
    readonly UiRenderer ui;
    readonly BloomPass bloom;
    bool drawn;

    /// <summary>The layer of what stands still in the world (for the tests and the debug overlay).</summary>
    internal StillLayer StillLayer => world.Still;

    /// <summary>The backdrop's layers (for the tests).</summary>
    internal BackdropPass Backdrop => backdrop;

    public GameRenderer()
    {
        fonts.Load();
        look.Load();
        draw = new Draw2D(look);
        world = new WorldPass(draw, fonts);
        overlay = new DebugOverlay(draw, fonts);
        backdrop = new BackdropPass(draw);
        ui = new UiRenderer(draw, fonts);
        bloom = new BloomPass();
    }

    /// <summary>Everything between BeginDrawing and EndDrawing of one frame.</summary>
    public void Draw(Engine engine)
    {
        if (engine.Input.GetKeyDown(Key.F3)) overlay.Visible = !overlay.Visible;

        var fit = new ScreenFit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var scene = engine.Scene;
        var camera = Camera.MainOf(scene);
        WorldView? view = camera != null ? new WorldView(camera, fit, world.Still.KeptScale) : null;
        float gameTime = (float)engine.Time.GameTime;

        world.Collect(scene);
        var glow = world.Volume?.Bloom;
        float intensity = glow?.Intensity.Effective ?? 0;
        bool blooming = glow != null && intensity > 0 && bloom.IsAvailable;
        var sky = ShapeRegistry.Backdrop;
        var skyView = new BackdropView(fit, view?.CameraPosition ?? Vector2.Zero, view?.PixelsPerUnit ?? fit.Scale, (float)engine.Time.RealTime);

        Raylib.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
        // A backdrop that covers the window leaves nothing of the last frame to clear.
        if (sky == null || !BackdropPass.Covers(sky, skyView)) Raylib.ClearBackground(Raylib_cs.Color.Black);

        // The level's picture: sky, world, lights, and its glow.
        look.Begin(withoutBloom: !blooming);
        if (view is { } v) world.Prepare(v, gameTime, !blooming);
        if (sky != null) backdrop.Draw(sky, skyView, !blooming, world.Open);
        if (view is { } w) world.Draw(w, gameTime);
        if (blooming)
        {
            look.End();
            bloom.Apply(fit.WindowWidth, fit.WindowHeight, glow!.Threshold.Effective, intensity, glow.Tint.Effective);
        }

        // What sits on top of the level, over a picture the bloom (if any) has made whole.
        look.Begin(withoutBloom: false);
        ui.Draw(engine);
        if (overlay.Visible) overlay.Draw(engine, camera, fit, view, world);
        look.End();
        Raylib.EndDrawing();
        drawn = true;
    }

    /// <summary>Saves the last frame drawn as a PNG.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!drawn) return false;
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        bloom.Dispose();
        world.Dispose();
        backdrop.Dispose();
        look.Unload();
        fonts.Unload();
    }
}
