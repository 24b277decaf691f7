using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Tests.Scenes;

/// <summary>
/// Once a shipped scene has settled, its frames make no more garbage than the physics library does
/// on its own: a bare Aether world holding the same bodies, none of them ever sleeping, stepped as
/// many times.
/// </summary>
public class SteadyFrameTests
{
    [Theory]
    [InlineData("Menu")]
    [InlineData("ControlSelection")]
    [InlineData("Level_1")]
    [InlineData("Level_2")]
    [InlineData("Level_3")]
    [InlineData("Sandbox")]
    [InlineData("M_IceHockey")]
    public void A_settled_scene_allocates_no_more_than_a_bare_physics_world_of_its_bodies(string scene)
    {
        using var w = new TestWorld();
        GameScenes.RegisterAll(w.Engine.Scenes);
        w.Settings.SetInt("isControlSelected", 1);
        w.Settings.SetInt("isMobileKeyControlEnable", 0);
        w.Engine.LoadNow(scene);
        // A run logs warnings and up unless told otherwise; info lines cost what writing them costs.
        Log.Level = LogLevel.Warning;
        // Long enough for every loop of the scene (tweens, ticks, sways) to have come round.
        w.Step(600);

        var physics = w.Engine.GetSystem<PhysicsWorld>();
        long stepsBefore = physics?.StepCount ?? 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(300);
        long engineBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(scene, w.ActiveScene);

        long bareBytes = 0;
        if (physics != null)
        {
            long steps = physics.StepCount - stepsBefore;
            var bare = physics.CopyToBareWorld(neverSleeping: true);
            for (long i = 0; i < steps; i++) bare.Step(Time.PhysicsStep);
            before = GC.GetAllocatedBytesForCurrentThread();
            for (long i = 0; i < steps; i++) bare.Step(Time.PhysicsStep);
            bareBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(engineBytes <= bareBytes, $"{scene}: 300 frames allocated {engineBytes} B; a bare world of the same bodies {bareBytes} B");
    }
}
