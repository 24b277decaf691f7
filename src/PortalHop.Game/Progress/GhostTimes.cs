using PortalHop.Platform.Core;

namespace PortalHop.Game.Progress;

/// <summary>
/// The times of the level just finished, from its portal to the celebration the menu opens on: the
/// run's own, the ghost's it raced (none on a first finish) and whether the run is the new best.
/// </summary>
public sealed class GhostTimes : EngineSystem
{
    public readonly record struct Finish(int Level, double Seconds, double? GhostSeconds, bool NewBest);

    Finish? last;

    public static GhostTimes Of(Engine engine) => engine.GetSystem<GhostTimes>() ?? engine.AddSystem(new GhostTimes());

    public void Finished(Finish finish) => last = finish;

    /// <summary>Once after a finished level: its times.</summary>
    public bool Take(out Finish finish)
    {
        finish = last.GetValueOrDefault();
        bool had = last.HasValue;
        last = null;
        return had;
    }
}
