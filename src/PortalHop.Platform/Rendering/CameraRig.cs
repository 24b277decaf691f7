using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Rendering;

/// <summary>
/// Drives the main camera from the active <see cref="VirtualView"/>, late in the frame after every
/// object has moved. When the active view changes, the camera blends from where it was to the new
/// view (which may itself be moving) with a smooth ease. While no view is active the camera is left
/// to whatever else moves it. The rig joins the engine with the first view that is enabled.
/// </summary>
public sealed class CameraRig : EngineSystem
{
    readonly List<VirtualView> views = [];
    long activations;
    VirtualView? current;
    bool placedCamera;
    (Vector2 Position, float Size) blendFrom;
    float blendElapsed, blendDuration;

    /// <summary>The engine's rig, added on first use.</summary>
    public static CameraRig Of(Engine engine) => engine.GetSystem<CameraRig>() ?? engine.AddSystem(new CameraRig());

    /// <summary>The view that drives the camera now, or null.</summary>
    public VirtualView? ActiveView
    {
        get
        {
            VirtualView? best = null;
            foreach (var v in views)
                if (best == null || v.Priority > best.Priority || (v.Priority == best.Priority && v.ActivatedAt > best.ActivatedAt))
                    best = v;
            return best;
        }
    }

    public bool IsBlending { get; private set; }

    internal void Add(VirtualView view)
    {
        view.ActivatedAt = ++activations;
        if (!views.Contains(view)) views.Add(view);
    }

    internal void Remove(VirtualView view) => views.Remove(view);

    protected internal override void AfterLateFrame()
    {
        float dt = Engine.Time.DeltaTime;
        foreach (var v in views.ToArray()) v.UpdateView(dt);

        var camera = Camera.MainOf(Engine.Scene);
        var active = ActiveView;
        if (active != current)
        {
            current = active;
            // The first view of a scene places the camera at once; later changes blend.
            IsBlending = camera != null && active != null && placedCamera && active.BlendTime > 0;
            if (IsBlending)
            {
                blendFrom = (camera!.Entity.Position, camera.OrthographicSize);
                blendElapsed = 0;
                blendDuration = active!.BlendTime;
            }
        }
        if (camera == null || active == null) return;

        var position = active.Entity.Position;
        float size = active.OrthographicSize;
        if (IsBlending)
        {
            blendElapsed += dt;
            float t = Math.Clamp(blendElapsed / blendDuration, 0, 1);
            float e = t * t * (3 - 2 * t);
            position = Vector2.Lerp(blendFrom.Position, position, e);
            size = blendFrom.Size + (size - blendFrom.Size) * e;
            if (t >= 1) IsBlending = false;
        }
        camera.Entity.Position = position;
        camera.OrthographicSize = size;
        placedCamera = true;
    }

    protected internal override void SceneUnloaded(Scene scene)
    {
        views.RemoveAll(v => v.Entity.Scene == null || v.Entity.Scene == scene);
        current = null;
        placedCamera = false;
        IsBlending = false;
    }
}
