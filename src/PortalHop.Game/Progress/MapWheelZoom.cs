using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Progress;

/// <summary>
/// The desktop's zoom of a scroll view's content: the mouse wheel turned over the view zooms it
/// between 1× and 2× around the pointer, so the spot under the pointer stays put, and the content
/// is then kept within the view's reach. A mouse has no second finger to pinch with. While one of
/// <see cref="covers"/> is up (a panel over the map) the wheel does nothing here.
/// </summary>
public class MapWheelZoom : Behaviour
{
    const float MinScale = 1, MaxScale = 2;

    /// <summary>Scale change per notch of the wheel.</summary>
    [SceneField] internal float zoomPerNotch = 0.2f;
    [SceneField] internal List<Entity> covers = [];

    ScrollView? scrollRect;

    protected override void OnStart()
    {
        scrollRect = Entity.Parent?.Parent?.Get<ScrollView>();
        // The wheel zooms this view; it no longer scrolls it (dragging still does).
        if (scrollRect != null) scrollRect.ScrollSensitivity = 0;
    }

    protected override void OnFrame()
    {
        float wheel = Input.MouseWheel;
        if (wheel == 0 || scrollRect == null || Entity.Parent is not { } parent) return;
        var pointer = Input.MousePosition;
        if (!scrollRect.Viewport.ContainsScreenPoint(pointer)) return;
        foreach (var cover in covers)
            if (cover.ActiveInHierarchy) return;

        float from = Entity.LocalScale.X;
        float to = Math.Clamp(from + wheel * zoomPerNotch, MinScale, MaxScale);
        if (to == from) return;

        var content = UiRect.Of(Entity);
        var spot = content.ScreenToLocal(pointer);
        Entity.LocalScale = new Vector2(to);
        var moved = Vector2.Transform(spot, content.LocalToScreen);
        var frame = UiRect.Of(parent);
        Entity.LocalPosition += frame.ScreenToLocal(pointer) - frame.ScreenToLocal(moved);
        scrollRect.NormalizedPosition = Vector2.Clamp(scrollRect.NormalizedPosition, Vector2.Zero, Vector2.One);
    }
}
