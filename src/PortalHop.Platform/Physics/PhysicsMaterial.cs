namespace PortalHop.Platform.Physics;

/// <summary>
/// How a collider's surface behaves in contact: friction (0 slides freely) and bounciness (0 does
/// not bounce, 1 bounces back at full speed). Where two surfaces meet, the frictions combine as their
/// geometric mean and the larger bounciness wins.
/// </summary>
public sealed record PhysicsMaterial(float Friction = 0.4f, float Bounciness = 0f)
{
    public static readonly PhysicsMaterial Default = new();
}
