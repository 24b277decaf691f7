using PortalHop.Platform.Core;

namespace PortalHop.Game.Level;

/// <summary>
/// The stars of the level being played: how many it holds and how many the player took. Finishing
/// the level hands the earned count (out of three) to the celebration the menu opens on.
/// </summary>
public static class LevelStars
{
    public const int Max = 3;

    public static int Total { get; private set; }
    public static int Collected { get; private set; }

    /// <summary>The game whose finished level waits for its celebration: set by the level, taken by the menu that opens next.</summary>
    static Engine? celebrationFor;

    /// <summary>A level starts with <paramref name="total"/> stars and none taken.</summary>
    public static void Begin(int total)
    {
        Total = Math.Max(0, total);
        Collected = 0;
    }

    public static void Collect() => Collected++;

    /// <summary>The stars taken, scaled to three and rounded; a level with no stars to take earns all three.</summary>
    public static int Earned => Total == 0 ? Max : (int)Math.Clamp(Math.Round((double)Max * Collected / Total, MidpointRounding.AwayFromZero), 0, Max);

    /// <summary>The finished level and its stars, waiting for the map to keep them in the save file.</summary>
    static (Engine Engine, int Level, int Stars)? finished;

    /// <summary>Level <paramref name="level"/> was finished: the next menu celebrates it with the stars earned, and its map keeps them.</summary>
    public static void Finish(Engine engine, int level)
    {
        vfxController.StarsInt = Earned;
        celebrationFor = engine;
        finished = (engine, level, Earned);
    }

    /// <summary>Once after a finished level: which level it was and the stars it earned.</summary>
    public static bool TakeFinished(Engine engine, out int level, out int stars)
    {
        (level, stars) = finished is { } f && f.Engine == engine ? (f.Level, f.Stars) : (0, 0);
        if (level == 0) return false;
        finished = null;
        return true;
    }

    /// <summary>True once after a finished level: the menu then opens on the celebration.</summary>
    public static bool TakeCelebration(Engine engine)
    {
        bool pending = celebrationFor == engine;
        if (pending) celebrationFor = null;
        return pending;
    }
}
