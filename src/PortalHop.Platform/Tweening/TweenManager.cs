namespace PortalHop.Platform;

/// <summary>Runs the tweens of the engine. (Being built: the tween library lands here.)</summary>
public sealed class TweenManager(Engine engine)
{
    public Engine Engine { get; } = engine;
    internal void Update(float deltaTime) { _ = deltaTime; }
    internal void KillFor(Entity entity) { _ = entity; }
    internal void KillScene(Scene scene) { _ = scene; }
}
