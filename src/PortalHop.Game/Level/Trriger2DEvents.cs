using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Level;

/// <summary>Turns the trigger contacts of one chosen object into event lists that the scene and
/// other behaviours listen to. Contacts with any other object are ignored.</summary>
public class Trriger2DEvents : ContactBehaviour
{
    [SceneField] public EventList? onTrrigerEnter = new();
    [SceneField] public EventList? onTrrigerExit = new();
    [SceneField] public EventList? onTrrigerStay = new();
    /// <summary>The one object whose contacts are relayed; none relays nothing.</summary>
    [SceneField] public Entity? onCollideWith;

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsChosen(other)) onTrrigerEnter?.Invoke();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (IsChosen(other)) onTrrigerStay?.Invoke();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsChosen(other)) onTrrigerExit?.Invoke();
    }

    bool IsChosen(Collider other) => onCollideWith != null && other.Entity == onCollideWith;
}
