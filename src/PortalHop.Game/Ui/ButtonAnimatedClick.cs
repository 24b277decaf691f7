using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Ui;

/// <summary>
/// A clicked button shrinks to two thirds and bounces back to full size over 0.3 s, then runs
/// <see cref="OnClock"/>; with <c>callInstant</c> the action runs at the click and the bounce
/// still plays.
/// </summary>
public class ButtonAnimatedClick : Behaviour
{
    const float BounceSeconds = 0.3f;
    static readonly Vector2 PressedScale = new(1 / 1.5f, 1 / 1.5f);

    /// <summary>The animated button; scene-set only when it sits on another object.</summary>
    [SceneField] Button? btn = null;

    [SceneField] bool callInstant = false;

    [SceneField] bool buttonIsNotOnThis = false;

    /// <summary>What the click does.</summary>
    [SceneField] public readonly EventList OnClock = new();

    protected override void OnStart()
    {
        if (!buttonIsNotOnThis) btn = Entity.Get<Button>();
        btn?.OnClick.AddListener(OnClickBtn_mthod);
    }

    public void OnClickBtn_mthod()
    {
        if (btn == null) return;
        var target = btn.Entity;
        target.LocalScale = PressedScale;
        if (callInstant) OnClock.Invoke();
        target.TweenScale(Vector2.One, BounceSeconds)
            .SetEase(Ease.OutBounce)
            .OnComplete(() =>
            {
                if (!callInstant) OnClock.Invoke();
            });
    }
}
