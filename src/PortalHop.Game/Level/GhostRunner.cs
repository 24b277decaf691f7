using PortalHop.Game.Progress;
using PortalHop.Game.Progress.Keys;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Level;

/// <summary>
/// Plays the level's kept run: a see-through copy of the character that takes, at every physics
/// step, the pose the best run had after as many steps. It has no body and no collider, so it
/// touches, collects and triggers nothing. Hidden while the setting "showGhost" is 0; gone once its
/// run has ended (inside the portal).
/// </summary>
public class GhostRunner : Behaviour
{
    internal GhostRun? run;
    /// <summary>The look of the copy: turned, shrunk and faced as the run was.</summary>
    [SceneField] internal Entity? visual;
    [SceneField] internal SpriteRenderer? face;
    /// <summary>The visual's scale at the character's normal size.</summary>
    [SceneField] internal float normalScale = 1;

    int step;
    bool shown = true;

    public bool Shown
    {
        get => shown;
        set
        {
            shown = value;
            visual?.SetActive(shown && run != null && step < run.Count);
        }
    }

    /// <summary>At the run's first pose from the moment the level is built, before its first frame.</summary>
    protected override void OnCreated()
    {
        Shown = Settings.GetInt(SettingsKeys.ShowGhost, 1) != 0;
        Apply();
    }

    protected override void OnPhysicsStep()
    {
        if (run == null || step >= run.Count) return;
        step++;
        if (step == run.Count) visual?.SetActive(false);
        else Apply();
    }

    void Apply()
    {
        if (run == null || step >= run.Count) return;
        var pose = run.Pose(step);
        Entity.Position = pose.Position;
        if (visual != null)
        {
            visual.LocalRotation = pose.Rotation;
            visual.LocalScale = new System.Numerics.Vector2(normalScale * pose.Scale);
        }
        if (face != null) face.Look = pose.Look;
    }
}
