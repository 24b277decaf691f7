using System.Reflection;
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

    /// <summary>Which of the contact hooks this class overrides, so contacts skip the rest cheaply.</summary>
    internal int ContactMask => contactMask ??= ContactMasks.For(GetType());
    int? contactMask;
}

static class ContactMasks
{
    public const int Trigger = 1, Collision = 2;
    static readonly Dictionary<Type, int> cache = [];
    static readonly Lock gate = new();

    public static int For(Type type)
    {
        lock (gate)
        {
            if (cache.TryGetValue(type, out int mask)) return mask;
            mask = 0;
            if (Overrides(type, nameof(ContactBehaviour.OnTriggerEnter), typeof(Collider)) || Overrides(type, nameof(ContactBehaviour.OnTriggerStay), typeof(Collider)) ||
                Overrides(type, nameof(ContactBehaviour.OnTriggerExit), typeof(Collider))) mask |= Trigger;
            if (Overrides(type, nameof(ContactBehaviour.OnCollisionEnter), typeof(Collision)) || Overrides(type, nameof(ContactBehaviour.OnCollisionStay), typeof(Collision)) ||
                Overrides(type, nameof(ContactBehaviour.OnCollisionExit), typeof(Collision))) mask |= Collision;
            cache[type] = mask;
            return mask;
        }
    }

    static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m != null && m.DeclaringType != typeof(ContactBehaviour);
    }
}
