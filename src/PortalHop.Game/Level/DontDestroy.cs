using PortalHop.Platform.Core;

namespace PortalHop.Game.Level;

/// <summary>Keeps its object, with its children, when another scene is loaded; only code removes it.</summary>
public class DontDestroy : Behaviour
{
    protected override void OnCreated() => Scenes.KeepAcrossLoads(Entity);
}
