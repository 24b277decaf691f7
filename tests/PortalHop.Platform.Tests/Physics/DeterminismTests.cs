/*
 * Guards the repeatability of the physics by running one busy scene several times and comparing
 * the results as text. Run builds a fresh world from a seed, plays 240 frames and returns one line
 * per body followed by the hook journal. Equal seeds must give equal lists, so a change in any bit
 * or in hook order fails the test.
 */
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Platform.Tests.Physics;

public class DeterminismTests
{
    [Fact]
    public void The_same_scene_and_seed_give_bit_identical_poses()
    {
        var first = Run(seed: 7);
        var second = Run(seed: 7);
        Assert.Equal(first, second);
        Assert.NotEqual(first, Run(seed: 8)); // the seed does reach the result
    }

    /// <summary>Bodies dropped at seeded places onto a tile map, a moving kinematic platform, a trigger
    /// zone and impulses; the bit patterns of every pose and velocity, and the hooks heard, after 4 s.</summary>
    static List<string> Run(int seed)
    {
        using var w = new TestWorld(seed);
        var journal = new Journal();
        var bodies = new List<Entity>();
        Entity platform = null!;
        w.Load(s =>
        {
            var ground = s.Create("Ground", null, new Vector2(-20, 0));
            ground.Add(new TileMapCollider { CellSize = new Vector2(5, 5) }).SetCells(new bool[,]
            {
                { true, false, false, false, false, false, false, true },
                { true, true, true, false, false, true, true, true },
            });
            platform = Make.Box(s, "Platform", new Vector2(0, -5), new Vector2(8, 1), BodyType.Kinematic);
            Make.Box(s, "Zone", new Vector2(0, 2), new Vector2(6, 2), trigger: true).Add(new ContactLog { Label = "Zone", Journal = journal });
            for (int i = 0; i < 8; i++)
            {
                // Each body draws x, y and then mass from the engine's seeded generator, which the
                // later impulses also use; adding or reordering a draw shifts all that follow.
                var at = new Vector2(s.Engine.Random.Range(-15f, 15f), s.Engine.Random.Range(5f, 25f));
                var e = s.Create("Body" + i, null, at);
                e.Add(new RigidBody { GravityScale = 2.3f, Mass = s.Engine.Random.Range(0.5f, 2f) });
                if (i % 2 == 0) e.Add(new BoxCollider { Size = new Vector2(2, 2) });
                else e.Add(new CircleCollider { Radius = 1, Material = new PhysicsMaterial(0.2f, 0.5f) });
                e.Add(new ContactLog { Label = e.Name, Journal = journal });
                bodies.Add(e);
            }
        });
        for (int frame = 0; frame < 240; frame++)
        {
            // The platform swings between x −6 and 6, one full cycle taking about 188 frames.
            platform.Position = new Vector2(MathF.Sin(frame / 30f) * 6, -5);
            // Frames 0, 40 and so on up to 200 push bodies 0 to 5; the last two get no impulse.
            if (frame % 40 == 0)
                bodies[frame / 40].Get<RigidBody>()!.AddForce(new Vector2(w.Engine.Random.Range(-10f, 10f), 20), ForceMode.Impulse);
            w.Step();
        }
        var result = bodies.Select(e =>
        {
            var rb = e.Get<RigidBody>()!;
            // Hex bit patterns show differences that rounded text can hide: 1 is 3f800000, and 0
            // and −0 differ.
            return string.Join(",", new[] { e.Position.X, e.Position.Y, e.Rotation, rb.Velocity.X, rb.Velocity.Y, rb.AngularVelocity }
                .Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8")));
        }).ToList();
        result.AddRange(journal);
        return result;
    }
}
