using PortalHop.Platform.Core;

namespace PortalHop.Game.Scenes.Visuals;

/// <summary>Holds an object upright whatever its parent does (a rolling enemy's face).</summary>
public class KeepUpright : Behaviour
{
    protected override void OnLateFrame() => Entity.Rotation = 0;
}
