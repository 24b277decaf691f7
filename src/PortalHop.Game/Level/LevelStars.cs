using PortalHop.Platform.Core;

namespace PortalHop.Game.Level;

/// <summary>
/// The stars of the level being played: how many it holds and how many the player took. Finishing
/// the level hands the earned count (out of three) to the celebration the menu opens on. One per
/// engine (<see cref="Of"/>), so it lasts from the level to the menu that follows it.
/// </summary>
public sealed class LevelStars : EngineSystem
{
    public const int Max = 3;

    public int Total { get; private set; }
    public int Collected { get; private set; }

    /// <summary>A finished level waits for its celebration: set by the level, taken by the menu that opens next.</summary>
    bool celebrationPending;

    /// <summary>The finished level and its stars, waiting for the map to keep them in the save file.</summary>
    (int Level, int Stars)? finished;

    public static LevelStars Of(Engine engine) => engine.GetSystem<LevelStars>() ?? engine.AddSystem(new LevelStars());

    /// <summary>A level starts with <paramref name="total"/> stars and none taken.</summary>
    public void Begin(int total)
    {
        Total = Math.Max(0, total);
        Collected = 0;
    }

    public void Collect() => Collected++;

    /// <summary>The stars taken, scaled to three and rounded; a level with no stars to take earns all three.</summary>
    public int Earned => Total == 0 ? Max : (int)Math.Clamp(Math.Round((double)Max * Collected / Total, MidpointRounding.AwayFromZero), 0, Max);

    /// <summary>Level <paramref name="level"/> was finished: the next menu celebrates it with the stars earned, and its map keeps them.</summary>
    public void Finish(int level)
    {
        vfxController.StarsInt = Earned;
        celebrationPending = true;
        finished = (level, Earned);
    }

    /// <summary>Once after a finished level: which level it was and the stars it earned.</summary>
    public bool TakeFinished(out int level, out int stars)
    {
        (level, stars) = finished ?? (0, 0);
        if (level == 0) return false;
        finished = null;
        return true;
    }

    /// <summary>True once after a finished level: the menu then opens on the celebration.</summary>
    public bool TakeCelebration()
    {
        bool pending = celebrationPending;
        celebrationPending = false;
        return pending;
    }
}
