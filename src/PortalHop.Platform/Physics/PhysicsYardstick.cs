using System.Diagnostics;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace PortalHop.Platform.Physics;

/// <summary>
/// What measuring the physics needs: the time its steps take, and a bare library world holding the
/// same bodies, to hold the engine's cost against.
/// </summary>
public sealed partial class PhysicsWorld
{
    long stepTicks;

    /// <summary>Wall-clock time spent in physics steps (placing bodies, the world step, the contact hooks) so far.</summary>
    public TimeSpan StepTime => Stopwatch.GetElapsedTime(0, stepTicks);

    /// <summary>How many physics steps have run.</summary>
    public long StepCount { get; private set; }

    /// <summary>
    /// Bytes the physics library allocated on the main thread inside its own world steps so far: what
    /// it costs of a frame's garbage, to tell apart from what the engine and the game allocate.
    /// </summary>
    public long LibraryStepBytes { get; private set; }

    /// <summary>The library's world step, with what it allocates counted.</summary>
    void StepLibraryWorld(float step)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Step(step);
        LibraryStepBytes += GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// A new bare Aether world with copies of this world's bodies and fixtures as they stand now
    /// (type, pose, velocity, damping, mass, friction, triggers), under the world's gravity, with the
    /// library's defaults for the rest (sleeping allowed). With <paramref name="neverSleeping"/> no body
    /// of the copy sleeps: the library makes a little garbage for every group of moving bodies it
    /// solves, so that copy makes the most garbage these bodies can cost the library.
    /// </summary>
    public AWorld CopyToBareWorld(bool neverSleeping = false)
    {
        var bare = new AWorld(Gravity.ToAether());
        foreach (var body in world.BodyList)
        {
            // A switched-off collider's body is kept in the library, out of the simulation.
            if (!body.Enabled) continue;
            var copy = bare.CreateBody(body.Position, body.Rotation, body.BodyType);
            if (neverSleeping) copy.SleepingAllowed = false;
            copy.FixedRotation = body.FixedRotation;
            copy.LinearDamping = body.LinearDamping;
            copy.AngularDamping = body.AngularDamping;
            foreach (var f in body.FixtureList)
            {
                var fixture = copy.CreateFixture(f.Shape.Clone());
                fixture.IsSensor = f.IsSensor;
                fixture.Friction = f.Friction;
                fixture.Restitution = f.Restitution;
            }
            if (body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Static)
            {
                copy.LinearVelocity = body.LinearVelocity;
                copy.AngularVelocity = body.AngularVelocity;
                if (body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) copy.Mass = body.Mass;
            }
        }
        return bare;
    }
}
