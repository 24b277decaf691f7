using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Ui;

/// <summary>
/// Scales its object to <c>_scale</c> when <see cref="startEffect"/> is raised: once (optionally
/// shaking and fading its image, then hiding or removing the object), or to and fro forever.
/// </summary>
/// <remarks>
/// Every enabling adds the two subscriptions again and none is ever taken away, so an object
/// enabled k times plays k effects per raising, and each finished effect runs the finish k times.
/// </remarks>
public class TweenScale : Behaviour
{
    const float ShakeStrength = 1;
    const int ShakeVibrato = 10;
    const float ShakeRandomness = 90;

    /// <summary>Raising it plays the effect; the life icons and the level map raise it.</summary>
    public readonly EventList startEffect = new();

    /// <summary>Raised when a one-shot effect has finished; the scene may add listeners.</summary>
    [SceneField] public readonly EventList OnEffectFinished = new();

    /// <summary>Seconds of every tween of the effect.</summary>
    [SceneField] internal float _time = 0;

    [SceneField] internal Vector2 _scale = Vector2.Zero;

    [SceneField] internal bool isDisableAfterEffect = false;

    [SceneField] bool isDestroyAfterEffect = false;

    /// <summary>Raise <see cref="startEffect"/> every time the object is enabled.</summary>
    [SceneField] internal bool isAutoStart = false;

    [SceneField] internal bool isLoop = false;

    [SceneField] internal bool isShake = false;

    [SceneField] internal bool isFade = false;

    /// <summary>Ease of the looping scale only; the one-shot scale uses the default ease.</summary>
    [SceneField] internal Ease ease = Ease.Linear;

    protected override void OnEnabled()
    {
        startEffect.AddListener(Effect);
        OnEffectFinished.AddListener(EffectFinished);
        if (isAutoStart) startEffect.Invoke();
    }

    void Effect()
    {
        if (isLoop)
        {
            // A looping effect never finishes.
            Entity.TweenScale(_scale, _time).SetLoops(-1, LoopType.Yoyo).SetEase(ease);
            return;
        }
        if (isShake)
        {
            Entity.ShakePosition(_time, ShakeStrength, ShakeVibrato, ShakeRandomness, snapping: false, fadeOut: true);
            Entity.ShakeScale(_time, ShakeStrength, ShakeVibrato, ShakeRandomness, fadeOut: true);
        }
        if (isFade) Entity.Get<Image>()?.TweenAlpha(0, _time);
        Entity.TweenScale(_scale, _time).OnComplete(OnEffectFinished.Invoke);
    }

    void EffectFinished()
    {
        if (isDisableAfterEffect) Entity.SetActive(false);
        if (isDestroyAfterEffect) Destroy(Entity);
    }
}
