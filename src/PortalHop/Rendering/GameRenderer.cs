using PortalHop.Platform;
using Raylib_cs;

namespace PortalHop.Rendering;

/// <summary>
/// Draws a whole frame of the engine into the open window. Create it after the window is open,
/// call <see cref="Draw"/> once a frame and dispose it before the window closes.
/// </summary>
public sealed class GameRenderer : IDisposable
{
    public GameRenderer() => Fonts.Load();

    /// <summary>Everything between BeginDrawing and EndDrawing of one frame.</summary>
    public void Draw(Engine engine)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(12, 16, 42, 255));
        Raylib.EndDrawing();
    }

    public void Dispose() => Fonts.Unload();
}
