using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Progress;

/// <summary>
/// Pinch zoom of a scroll view's content in steps: each frame two fingers move, the scale grows
/// (fingers opening) or shrinks (closing) by their relative movement in screen pixels times
/// <see cref="zoomModifierSpeed"/>, eased by a short tween. The scale is held between 1× and 2× every
/// frame, whatever a tween would do. The scroll view (the content's grandparent) does not drag
/// while the fingers open the map.
/// </summary>
public class ZoomInZoomOut : Behaviour
{
    const float MinScale = 1, MaxScale = 2, StepSeconds = 0.2f;

    /// <summary>Scale change per pixel of relative finger movement.</summary>
    [SceneField] internal float zoomModifierSpeed = 0.1f;

    ScrollView? scrollRect;
    Vector2 firstTouchPrevPos, secondTouchPrevPos;
    float touchesPrevPosDifference, touchesCurPosDifference;
    float zoomModifier;

    protected override void OnStart() => scrollRect = Entity.Parent?.Parent?.Get<ScrollView>();

    protected override void OnLateFrame()
    {
        int touches = Input.Touches.Count;
        if (touches == 2)
        {
            SetDragging(false);
            var first = Input.GetTouch(0);
            var second = Input.GetTouch(1);
            firstTouchPrevPos = first.Position - first.DeltaPosition;
            secondTouchPrevPos = second.Position - second.DeltaPosition;
            touchesPrevPosDifference = Vector2.Distance(firstTouchPrevPos, secondTouchPrevPos);
            touchesCurPosDifference = Vector2.Distance(first.Position, second.Position);
            zoomModifier = (first.DeltaPosition - second.DeltaPosition).Length() * zoomModifierSpeed;
            if (touchesPrevPosDifference > touchesCurPosDifference) Step(-zoomModifier, dragging: true);
            else if (touchesPrevPosDifference < touchesCurPosDifference) Step(zoomModifier, dragging: false);
        }
        else if (touches < 2)
        {
            SetDragging(true);
        }

        float x = Entity.LocalScale.X;
        Log.Info($"transform.localScale.magnitude {x}");
        Entity.LocalScale = Vector2.One * (x < MinScale ? MinScale : MathF.Min(x, MaxScale));
    }

    void Step(float by, bool dragging)
    {
        var target = Entity.LocalScale + Vector2.One * by;
        Entity.LocalScale = target;
        Entity.TweenScale(target, StepSeconds);
        SetDragging(dragging);
    }

    void SetDragging(bool on)
    {
        if (scrollRect == null) return;
        scrollRect.HorizontalDragging = on;
        scrollRect.VerticalDragging = on;
    }
}
