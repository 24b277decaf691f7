using System.Numerics;
using PortalHop.Platform.Input;

namespace PortalHop.Platform.Rendering;

/// <summary>
/// How a window of any size shows the 1920×1080 reference screen: the reference screen sits centred
/// at the largest scale that fits, and the interface lives inside it. The world is drawn at the same
/// scale over the whole window, so a wider or taller window shows more of the level around the
/// reference view instead of bars. Pointer positions go through <see cref="ToReference"/>.
/// </summary>
public readonly record struct ScreenFit
{
    public ScreenFit(int windowWidth, int windowHeight)
    {
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
    }

    public int WindowWidth { get; }
    public int WindowHeight { get; }

    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale => MathF.Min(WindowWidth / InputState.ReferenceWidth, WindowHeight / InputState.ReferenceHeight);

    /// <summary>Window position of the reference screen's top-left corner.</summary>
    public Vector2 Offset => new((WindowWidth - InputState.ReferenceWidth * Scale) / 2, (WindowHeight - InputState.ReferenceHeight * Scale) / 2);

    public Vector2 ToReference(Vector2 windowPixels) => (windowPixels - Offset) / Scale;

    public Vector2 ToWindow(Vector2 referencePixels) => Offset + referencePixels * Scale;

    /// <summary>The whole window in reference pixels (it reaches past 0…1920 or 0…1080 when the window is not 16:9).</summary>
    public (Vector2 Min, Vector2 Max) WindowInReference =>
        (ToReference(Vector2.Zero), ToReference(new Vector2(WindowWidth, WindowHeight)));
}
