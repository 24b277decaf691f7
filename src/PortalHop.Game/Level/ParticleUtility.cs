using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Level;

/// <summary>Starts a particle effect from a scene event list (a relay, a button, an animation event).</summary>
public class ParticleUtility : Behaviour
{
    [SceneField] ParticleEffect? particle;

    public void Play()
    {
        if (particle == null)
        {
            Log.Warning($"ParticleUtility on '{Entity.Name}' has no particle effect to play.");
            return;
        }
        particle.Play();
    }
}
