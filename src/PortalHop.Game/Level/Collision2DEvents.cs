using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Level;

/// <summary>
/// Turns collisions into event lists: with <see cref="onCollideWithAny"/> every collision goes to
/// the object lists, which pass the other object; otherwise only collisions with
/// <see cref="onCollideWith"/> go to the plain lists.
/// </summary>
public class Collision2DEvents : ContactBehaviour
{
    [SceneField] public EventList? onCollideEnter = new();
    [SceneField] public EventList? onCollideExit = new();
    [SceneField] public EventList? onCollideStay = new();
    [SceneField] public EventList<Entity>? onCollideEnterAny = new();
    [SceneField] public EventList<Entity>? onCollideExitAny = new();
    [SceneField] public EventList<Entity>? onCollideStayAny = new();
    [SceneField] public Entity? onCollideWith;
    [SceneField] public bool onCollideWithAny;

    protected override void OnCollisionEnter(Collision collision) => Relay(collision, onCollideEnterAny, onCollideEnter);

    protected override void OnCollisionStay(Collision collision) => Relay(collision, onCollideStayAny, onCollideStay);

    protected override void OnCollisionExit(Collision collision) => Relay(collision, onCollideExitAny, onCollideExit);

    void Relay(Collision collision, EventList<Entity>? any, EventList? chosen)
    {
        var other = collision.Other.Entity;
        if (onCollideWithAny) any?.Invoke(other);
        else if (onCollideWith != null && other == onCollideWith) chosen?.Invoke();
    }
}
