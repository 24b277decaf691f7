using Raylib_cs;

namespace PortalHop.Tests.Window;

/// <summary>
/// The window tests open a window in this process, close it, and the next test opens another at
/// once. Each must open, however quickly it follows the last (see <see cref="HeldDisplay"/>); when
/// one cannot, raylib crashes the whole test process inside InitWindow instead of failing a test.
/// </summary>
public sealed class ReopenedWindowTests
{
    [WindowFact]
    public void Windows_closed_and_opened_again_back_to_back_all_open()
    {
        for (int i = 0; i < 100; i++)
        {
            using var window = new TestWindow("PortalHop reopened");
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }
    }
}
