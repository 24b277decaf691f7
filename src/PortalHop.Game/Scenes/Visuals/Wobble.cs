using PortalHop.Platform;

namespace PortalHop.Game.Scenes.Visuals;

/// <summary>A gentle sway for pickups, so they read as alive. It only turns the object; its position
/// is left to the star's own rise when collected.</summary>
public class Wobble : Behaviour
{
    [SceneField] public float Amount = 8;
    [SceneField] public float Rate = 2.2f;
    float phase;

    protected override void OnStart() => phase = Entity.Position.X * 0.37f;

    protected override void OnFrame()
    {
        phase += Time.DeltaTime * Rate;
        Entity.LocalRotation = MathF.Sin(phase) * Amount;
    }
}

/// <summary>Turns an object at a steady rate (the portal's swirl).</summary>
public class Spin : Behaviour
{
    [SceneField] public float DegreesPerSecond = 60;

    protected override void OnFrame() => Entity.LocalRotation += DegreesPerSecond * Time.DeltaTime;
}
