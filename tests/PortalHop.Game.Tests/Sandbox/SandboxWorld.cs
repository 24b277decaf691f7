using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Scenes.Sandbox;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Tests.Sandbox;

/// <summary>The Sandbox scene, loaded in a test world.</summary>
sealed class SandboxWorld : TestWorld
{
    public SandboxWorld(int seed = 1) : base(seed)
    {
        GameArt.Register();
        Load(SandboxScene.Build, "Sandbox");
    }

    public Entity Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no object '{name}' in the Sandbox");
    public T Get<T>(string name) where T : class => Find(name).Get<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    /// <summary>Presses the mouse on a world point through the main camera, and releases it on the next frame.</summary>
    public void PressWorld(Vector2 world) => Click(Camera.MainOf(Scene)!.WorldToScreen(world));
}
