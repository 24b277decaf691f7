using PortalHop.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Rendering;
using Raylib_cs;

namespace PortalHop.Window;

/// <summary>The window could not be opened (no display, no OpenGL).</summary>
sealed class WindowException(string message) : Exception(message);

/// <summary>
/// The game's window: 1280×720, resizable, F11 toggles full screen, with the sound device (when there
/// is one). The engine's frame draws through <see cref="Draw"/>, which the runner hands to the engine.
/// </summary>
sealed class GameWindow : IDisposable
{
    public const int Width = 1280, Height = 720;
    public const string Title = "PortalHop";

    readonly GameRenderer renderer;
    readonly RaylibAudio? audio;

    GameWindow(GameRenderer renderer, RaylibAudio? audio)
    {
        this.renderer = renderer;
        this.audio = audio;
    }

    /// <summary>
    /// Opens the window and the sound device, and plays <paramref name="engine"/>'s sounds on it;
    /// frames are capped at 60 a second unless <paramref name="uncapped"/>.
    /// </summary>
    /// <remarks>
    /// A failure raylib cannot come back from (see <see cref="OpeningGuard"/>) is handed to
    /// <paramref name="reportFailure"/>, and the process then exits with 1; the others throw.
    /// </remarks>
    public static GameWindow Open(Engine engine, Action<WindowException> reportFailure, bool uncapped = false)
    {
        if (DisplayCheck.Problem() is { } problem) throw new WindowException($"No window can be opened: {problem}. {Advice}");
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        try
        {
            OpeningGuard.Open(() => Raylib.InitWindow(Width, Height, Title), reportFailure);
        }
        finally
        {
            DisplayCheck.Release();
        }
        if (!Raylib.IsWindowReady())
            throw new WindowException($"The window could not be opened: no display or no OpenGL driver was found. {Advice}");
        // Escape belongs to the game (menus go back with it); only the window's close button ends the run.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        WindowInput.Listen();
        return new GameWindow(new GameRenderer(), RaylibAudio.TryAttach(engine));
    }

    public const string Advice = "Run the game under a display, or with --headless to run it without a window.";

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Real seconds the last frame took.</summary>
    public static float FrameSeconds => Raylib.GetFrameTime();

    /// <summary>Window keys, then (unless an input script plays) the devices into the engine's input.</summary>
    public static void BeforeFrame(InputState input, bool feedDevices)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (feedDevices) WindowInput.Feed(input);
    }

    public void Draw(Engine engine) => renderer.Draw(engine);

    /// <summary>Saves the frame last drawn as a PNG.</summary>
    public static void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path)) throw new IOException("raylib could not export the image");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        audio?.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
    }
}
