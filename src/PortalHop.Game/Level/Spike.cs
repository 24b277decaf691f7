using PortalHop.Game.Player;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Level;

/// <summary>A static trigger that kills the character on touch. It never changes.</summary>
public class Spike : ContactBehaviour
{
    protected override void OnTriggerEnter(Collider other) => other.Entity.Get<PlayerController>()?.Restart();
}
