using PortalHop.Platform.Core;

namespace PortalHop.Game.Level;

/// <summary>Removes its object <see cref="_time"/> game-time seconds after it starts (bullets, bursts).</summary>
public class DestroyTimer : Behaviour
{
    [SceneField] public float _time = 0.5f;

    protected override void OnStart() => CallLater(nameof(Death), _time);

    public void Death() => Destroy(Entity);
}
