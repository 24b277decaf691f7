using PortalHop.Platform.Core;

namespace PortalHop.Platform.Physics;

/// <summary>
/// A behaviour that hears the contacts of the colliders on its own object: a trigger's enter, stay
/// (each physics step) and exit with the other collider, and a collision's with its contact points.
/// </summary>
public abstract class ContactBehaviour : Behaviour
{
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
}
