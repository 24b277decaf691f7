using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Rendering;
using PortalHop.Rendering.Ui;
using Raylib_cs;

namespace PortalHop.Rendering;

/// <summary>
/// Draws a whole frame of the engine into the open window: the backdrop, the level through the
/// main camera (sprites, text and particles by sorting order, then lights), the bloom of the
/// scene's post-processing volume, then the interface and, with F3, the debug overlay. Create it
/// after the window is open, call <see cref="Draw"/> once a frame, dispose it before the window
/// closes.
/// </summary>
public sealed class GameRenderer : IDisposable
{
    readonly WorldPass world = new();
    readonly DebugOverlay overlay = new();
    readonly RaylibCanvas canvas = new();
    readonly BloomPass bloom;
    RenderTexture2D picture, frame;
    int width, height;

    public GameRenderer()
    {
        Fonts.Load();
        bloom = new BloomPass();
    }

    /// <summary>Everything between BeginDrawing and EndDrawing of one frame.</summary>
    public void Draw(Engine engine)
    {
        if (engine.Input.GetKeyDown(Key.F3)) overlay.Visible = !overlay.Visible;

        var fit = new ScreenFit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        EnsureTargets(fit.WindowWidth, fit.WindowHeight);
        var scene = engine.Scene;
        var camera = Camera.MainOf(scene);
        WorldView? view = camera != null ? new WorldView(camera, fit) : null;
        float gameTime = (float)engine.Time.GameTime;

        // The level's picture: sky, world, lights.
        Raylib.BeginTextureMode(picture);
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        ShapeRegistry.Backdrop?.Draw(canvas, new BackdropView(fit, view?.CameraPosition ?? Vector2.Zero, view?.PixelsPerUnit ?? fit.Scale, (float)engine.Time.RealTime));
        if (scene != null && view is { } v) world.Draw(scene, v, gameTime);
        Raylib.EndTextureMode();

        var glow = PostProcessVolume.ActiveBloom(scene);
        float intensity = glow?.Intensity.Effective ?? 0;
        bool blooming = glow != null && intensity > 0 && bloom.IsAvailable;
        if (blooming) bloom.Prepare(picture, glow!.Threshold.Effective);

        // The frame: the picture, its glow, then what sits on top of the level.
        Raylib.BeginTextureMode(frame);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        BloomPass.Blit(picture.Texture, width, height);
        if (blooming) bloom.Composite(intensity, glow!.Tint.Effective);
        UiRenderer.Draw(engine);
        if (overlay.Visible) overlay.Draw(engine, camera, fit, view, world);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        BloomPass.Blit(frame.Texture, width, height);
        Raylib.EndDrawing();
    }

    /// <summary>Saves the last frame drawn as a PNG (independent of what the window shows now).</summary>
    public bool SaveScreenshot(string path)
    {
        if (width == 0) return false;
        var image = Raylib.LoadImageFromTexture(frame.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    void EnsureTargets(int w, int h)
    {
        if (w == width && h == height) return;
        UnloadTargets();
        width = w;
        height = h;
        picture = Raylib.LoadRenderTexture(w, h);
        frame = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(frame.Texture, TextureFilter.Bilinear);
    }

    void UnloadTargets()
    {
        if (width == 0) return;
        Raylib.UnloadRenderTexture(picture);
        Raylib.UnloadRenderTexture(frame);
        width = height = 0;
    }

    public void Dispose()
    {
        UnloadTargets();
        bloom.Dispose();
        Fonts.Unload();
    }
}
