namespace PortalHop.Platform;

/// <summary>A shape that takes part in contacts. A trigger reports overlaps but does not push.</summary>
public abstract class Collider : Behaviour
{
    [SceneField] public bool IsTrigger;
}
