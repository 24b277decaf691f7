using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Scenes.Visuals;

/// <summary>
/// Warns of a turret's next shot: a glow at the muzzle swells and brightens over each interval and
/// is gone as the bullet leaves. It keeps its own clock, started with the turret's and of the same
/// length, so both end on the same frame.
/// </summary>
public class TurretCharge : Behaviour
{
    [SceneField] internal SingleShotfireMachine? machine;
    [SceneField] internal SpriteRenderer? glow;
    [SceneField] internal Light2D? light;
    [SceneField] internal float fullSize = 3.5f;
    [SceneField] internal float fullLight = 1.4f;
    float charge;

    protected override void OnEnabled()
    {
        Show(0);
        if (machine == null || machine.stopFiring) return;
        // One endless tween, a loop a shot, like the turret's own clock.
        var swell = Entity.Tween(() => charge, Show, 1f, machine.Interval).SetEase(Ease.Linear).SetLoops(-1);
        swell.OnLoopComplete(() =>
        {
            Show(0);
            if (machine.stopFiring) swell.Kill();
        });
    }

    void Show(float value)
    {
        charge = value;
        // Quiet for most of the wait, then a quick swell: the last moment is the warning.
        float heat = value * value * value;
        if (glow != null)
        {
            glow.Size = new Vector2(fullSize * (0.25f + 0.75f * heat));
            glow.Alpha = 0.15f + 0.85f * heat;
        }
        if (light != null) light.Intensity = fullLight * heat;
    }
}
