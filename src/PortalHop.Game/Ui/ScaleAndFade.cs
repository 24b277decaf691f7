using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Ui;

/// <summary>
/// When enabled, its object grows to three times its size while <c>sr</c> fades out over one
/// second; then it goes back to half size and opaque white and hides itself, ready for the next
/// enabling.
/// </summary>
public class ScaleAndFade : Behaviour
{
    const float Seconds = 1;

    [SceneField] internal SpriteRenderer? sr = null;

    /// <summary>The running fade, ended by the reset so that it cannot write its last alpha over the opaque colour.</summary>
    Tween? fade;

    protected override void OnEnabled()
    {
        Entity.TweenScale(3, Seconds).OnComplete(Reset_);
        fade = sr?.TweenAlpha(0, Seconds);
    }

    void Reset_()
    {
        fade?.Kill();
        fade = null;
        Entity.LocalScale = new Vector2(0.5f);
        if (sr != null) sr.Color = Color.White;
        Entity.SetActive(false);
    }
}
