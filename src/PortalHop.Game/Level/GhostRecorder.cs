using PortalHop.Game.Player;
using PortalHop.Game.Progress;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Level;

/// <summary>
/// Records the character's run through a single-player level, a pose at every physics step, into a
/// buffer made once when the level starts. When the character enters the end portal the run's
/// time (its steps up to then) and stars are settled, and the celebration is told both times; the
/// recording goes on while the portal draws the character in, and once the character is gone the
/// run is kept as the level's ghost if it beats the kept one (<see cref="GhostFile.SaveIfBest"/>).
/// </summary>
public class GhostRecorder : Behaviour
{
    /// <summary>Steps recorded after the portal: a little longer than it takes to draw the character in.</summary>
    public const int TailSteps = 60;

    [SceneField] internal PlayerController? player;
    /// <summary>The level's number: the ghost file it keeps.</summary>
    [SceneField] internal int level;
    /// <summary>The kept run that this one races, if any.</summary>
    internal GhostRun? best;
    /// <summary>How many skins there are, for the check of a kept file.</summary>
    [SceneField] internal int skins = 1;

    GhostRun? run;
    SpriteRenderer?[] faces = [];
    float normalScale = 1;
    bool recording = true;
    bool saved;

    protected override void OnCreated()
    {
        run = GhostRun.Recording(level);
        if (player == null) return;
        faces = new SpriteRenderer?[player.char_skin.Count];
        for (int i = 0; i < faces.Length; i++) faces[i] = player.char_skin[i].FindChild("Face")?.Get<SpriteRenderer>();
        if (player.playerGo != null) normalScale = player.playerGo.LocalScale.X;
    }

    protected override void OnPhysicsStep()
    {
        if (!recording || run == null) return;
        if (player == null || player.Entity.IsRemoved || run.IsFull)
        {
            Stop();
            return;
        }
        run.Append(PoseOf(player));
        if (run.IsFinished && run.Count >= run.FinishSteps + TailSteps) Stop();
    }

    /// <summary>The character entered the end portal: the run's time is the steps recorded so far.</summary>
    public void Finish()
    {
        if (run == null || run.IsFinished || !recording) return;
        run.Finish(LevelStars.Of(Engine).Collected, WornSkin());
        GhostTimes.Of(Engine).Finished(new GhostTimes.Finish(level, run.Seconds, best?.Seconds, run.Beats(best)));
    }

    /// <summary>A level left before the character was gone into the portal still keeps its finished run.</summary>
    protected override void OnDestroyed() => Stop();

    void Stop()
    {
        recording = false;
        if (run is not { IsFinished: true } || saved) return;
        saved = true;
        GhostFile.SaveIfBest(Engine.DataDir, run, skins);
    }

    GhostPose PoseOf(PlayerController p)
    {
        var visual = p.playerGo;
        float scale = p.Entity.LocalScale.X * (visual != null ? visual.LocalScale.X / normalScale : 1);
        int skin = WornSkin();
        var look = skin < faces.Length && faces[skin] is { } face ? face.Look : default;
        return new GhostPose(p.Entity.Position, visual?.Rotation ?? 0, scale, look);
    }

    /// <summary>The skin drawn on top: the highest one switched on (skin 0 stays on under a later one).</summary>
    int WornSkin()
    {
        if (player == null) return 0;
        for (int i = player.char_skin.Count - 1; i > 0; i--)
            if (player.char_skin[i].ActiveSelf) return i;
        return 0;
    }
}
