using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Ui;

/// <summary>
/// A panel that springs up from 20 units below its parent's pivot into its place while fading in
/// each time it is enabled; <see cref="DisableThis"/> slides it back down and hides it.
/// </summary>
/// <remarks>
/// The panel is dropped by its local position but moved by its anchored position; the two agree
/// when the panel's anchors meet at its parent's pivot.
/// </remarks>
public class UIPanelTransition : Behaviour
{
    const float Seconds = 0.5f;
    static readonly Vector2 Below = new(0, -20);

    [SceneField] internal CanvasGroup? canvasGroup = null;

    [SceneField] internal UiRect? rectTransform = null;

    /// <summary>The panel's anchored position when it was last enabled (z is always 0).</summary>
    Vector3 startPos;

    Vector2 Home => new(startPos.X, startPos.Y);

    protected override void OnEnabled()
    {
        if (canvasGroup == null || rectTransform == null) return;
        startPos = new Vector3(rectTransform.AnchoredPosition, 0);
        canvasGroup.Alpha = 0;
        rectTransform.Entity.LocalPosition = Below;
        rectTransform.TweenAnchoredPosition(Home, Seconds).SetEase(Ease.OutElastic);
        canvasGroup.TweenAlpha(1, Seconds);
    }

    public void DisableThis()
    {
        if (canvasGroup == null || rectTransform == null) return;
        var group = canvasGroup;
        var rect = rectTransform;
        group.Alpha = 1;
        rect.AnchoredPosition = Home;
        rect.TweenAnchoredPosition(Below, Seconds)
            .SetEase(Ease.InOutQuint)
            .OnComplete(() =>
            {
                rect.Entity.LocalPosition = Home;
                Entity.SetActive(false);
                group.TweenAlpha(0, Seconds);
            });
    }
}
