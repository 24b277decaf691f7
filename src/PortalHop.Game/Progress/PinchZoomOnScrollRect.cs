using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Input;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Progress;

/// <summary>
/// Pinch zoom of a scroll view's content, set straight from how far two fingers have spread (in
/// world units) since the pinch began, between 1× and 2×, with the content's pivot moved under the
/// fingers. The scroll view (the content's grandparent) does not drag while two fingers are down.
/// </summary>
public class PinchZoomOnScrollRect : Behaviour
{
    const float MinScale = 1, MaxScale = 2;

    UiRect? rect;
    ScrollView? scrollRect;
    bool isFirstTouch;
    float diff;
    float clampVal = 1;

    protected override void OnStart()
    {
        rect = Entity.Get<UiRect>();
        scrollRect = Entity.Parent?.Parent?.Get<ScrollView>();
    }

    protected override void OnFrame()
    {
        int touches = Input.Touches.Count;
        if (touches == 2)
        {
            SetDragging(false);
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            if (!isFirstTouch)
            {
                isFirstTouch = true;
                diff = Vector2.Distance(ScreenToWord(a.Position), ScreenToWord(b.Position));
            }
            float d = Vector2.Distance(ScreenToWord(a.Position), ScreenToWord(b.Position)) - diff;
            Log.Info($"diffReal {d}");
            if (d == 0) return;
            ChamgePivot(a, b);
            clampVal = d < MinScale ? MinScale : MathF.Min(d, MaxScale);
            Entity.LocalScale = new Vector2(clampVal, clampVal);
        }
        else if (touches < 2)
        {
            isFirstTouch = false;
            SetDragging(true);
        }
    }

    void SetDragging(bool on)
    {
        if (scrollRect == null) return;
        scrollRect.HorizontalDragging = on;
        scrollRect.VerticalDragging = on;
    }

    /// <summary>A screen point in world units, through the main camera (as it is, with no camera).</summary>
    Vector2 ScreenToWord(Vector2 point) => Camera.MainOf(Entity.Scene) is { } camera ? camera.ScreenToWorld(point) : point;

    void ChamgePivot(Touch touch1, Touch touch2)
    {
        if (rect == null) return;
        var w = ScreenToWord((touch1.Position + touch2.Position) * 0.5f);
        rect.Pivot = new Vector2(Math.Clamp(w.X, 0, 1), Math.Clamp(w.Y, 0, 1));
    }
}
