using PortalHop.Platform.Core;

namespace PortalHop.Game.Level;

/// <summary>Removes its object <see cref="timerToDestroy"/> game-time seconds after it starts.</summary>
public class DestroyDelay : Behaviour
{
    [SceneField] float timerToDestroy;

    protected override void OnStart() => CallLater(nameof(Dest), timerToDestroy);

    public void Dest() => Destroy(Entity);
}
