using PortalHop.Platform.Core;

namespace PortalHop.Game.Scenes.Visuals;

/// <summary>Turns an object at a steady rate (the portal's swirl).</summary>
public class Spin : Behaviour
{
    [SceneField] public float DegreesPerSecond = 60;

    protected override void OnFrame() => Entity.LocalRotation += DegreesPerSecond * Time.DeltaTime;
}
