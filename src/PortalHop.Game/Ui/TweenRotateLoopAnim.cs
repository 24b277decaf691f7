using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Ui;

/// <summary>Turns its object by <c>angle</c> degrees and back again, endlessly, one leg every <c>time_</c> seconds.</summary>
public class TweenRotateLoopAnim : Behaviour
{
    /// <summary>Left unset, the turn is linear.</summary>
    [SceneField] internal Ease ease = Ease.Linear;

    [SceneField] internal float angle = 360;

    [SceneField] internal float time_ = 6;

    protected override void OnStart() =>
        Entity.TweenLocalRotationBy(angle, time_)
            .SetLoops(-1, LoopType.Yoyo)
            .SetEase(ease);
}
