using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Rendering;

/// <summary>
/// A place the main camera can be driven from: its object's position and a size. Of the views that
/// are enabled on active objects, the one with the highest <see cref="Priority"/> (the most recently
/// activated among equals) drives the main camera through the <see cref="CameraRig"/>; switching
/// views blends the camera over the new view's <see cref="BlendTime"/>.
/// </summary>
public class VirtualView : Behaviour, ISized
{
    /// <summary>Half the view height in world units, given to the main camera while this view drives it.</summary>
    [field: SceneField]
    public float OrthographicSize { get; set; } = 50;

    [SceneField] public int Priority;

    /// <summary>Seconds of game time the camera takes to blend into this view when it becomes the active one.</summary>
    [SceneField] public float BlendTime = 0.5f;

    /// <summary>Order of activation; among views of equal priority the latest one wins.</summary>
    internal long ActivatedAt { get; set; }

    /// <summary>True while this view drives the main camera.</summary>
    public bool IsDriving => IsActiveAndEnabled && CameraRig.Of(Engine).ActiveView == this;

    /// <summary>Moves the view for this frame (a follow view chases its target).</summary>
    internal virtual void UpdateView(float deltaTime) { }

    protected internal override void OnEnabled() => CameraRig.Of(Engine).Add(this);

    protected internal override void OnDisabled() => CameraRig.Of(Engine).Remove(this);

    protected internal override void ResetAfterClone() => ActivatedAt = 0;
}

/// <summary>
/// A view that follows a target object at an offset, easing towards it with a damping per axis.
/// It jumps straight to a new target instead of sweeping across the level to it.
/// </summary>
public sealed class FollowView : VirtualView
{
    /// <summary>What the view follows; null leaves the view where it is.</summary>
    [SceneField] public Entity? Target;

    /// <summary>Added to the target's position.</summary>
    [SceneField] public Vector2 Offset;

    /// <summary>Time constant of the follow per axis, in seconds: the view covers about two thirds
    /// of the remaining distance in that time. Zero keeps the view exactly on the target.</summary>
    [SceneField] public Vector2 Damping = new(0.2f, 0.3f);

    Entity? followed;

    /// <summary>Starts following <paramref name="target"/> (null stops).</summary>
    public void Follow(Entity? target) => Target = target;

    internal override void UpdateView(float deltaTime)
    {
        if (Target == null || Target.IsRemoved)
        {
            followed = null;
            return;
        }
        var desired = Target.Position + Offset;
        if (Target != followed)
        {
            followed = Target;
            Entity.Position = desired;
            return;
        }
        var at = Entity.Position;
        Entity.Position = new Vector2(Approach(at.X, desired.X, Damping.X, deltaTime), Approach(at.Y, desired.Y, Damping.Y, deltaTime));
    }

    static float Approach(float from, float to, float damping, float deltaTime) =>
        damping <= 0 ? to : from + (to - from) * (1 - MathF.Exp(-deltaTime / damping));

    protected internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        followed = null;
    }
}
