/*
 * Checks the shapes that box, circle, polygon and tile map colliders take in the physics, and what
 * point, circle, box and ray queries find there. Many tests load a small scene into a TestWorld,
 * take its PhysicsWorld and query it, some straight after changing a size or scale, so the change
 * has to show with no step in between. Others step the world and read where a body comes to rest,
 * or measure the memory allocated while a collider is refitted. No world is shared between tests,
 * so they may run in any order.
 */
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Platform.Tests.Physics;

public class ShapeTests
{
    /// <summary>
    /// Reads a picture of cells: rows from the top down, parted by '|', with '#' solid and any
    /// other character empty. The width comes from the first row, so a longer later row would run
    /// past the array, while a shorter one leaves its missing cells empty.
    /// </summary>
    static bool[,] Grid(string rows)
    {
        // Splitting an empty string gives one empty row, which would make a 1×0 grid; this makes
        // it 0×0.
        var lines = rows.Length == 0 ? [] : rows.Split('|');
        var cells = new bool[lines.Length, lines.Length == 0 ? 0 : lines[0].Length];
        for (int r = 0; r < lines.Length; r++)
            for (int c = 0; c < lines[r].Length; c++)
                cells[r, c] = lines[r][c] == '#';
        return cells;
    }

    /// <summary>
    /// Boxes are written "minX,minY maxX,maxY", and row r covers y −r−1…−r. In "##..|####" the run
    /// of two in row 0 extends down through row 1 as 0,-2 2,0 without widening, and the two cells
    /// left over in row 1 become 2,-2 4,-1. The strings are compared whole, so the order of the
    /// boxes counts as well as their extents.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("####", "0,-1 4,0")]
    [InlineData("####|####|####", "0,-3 4,0")]
    [InlineData("##..|####", "0,-2 2,0; 2,-2 4,-1")]
    [InlineData("#.#|###", "0,-2 1,0; 2,-2 3,0; 1,-2 2,-1")]
    [InlineData(".##.|####|.##.", "1,-3 3,0; 0,-2 1,-1; 3,-2 4,-1")]
    public void A_tile_map_merges_solid_cells_into_few_boxes(string rows, string expected)
    {
        var map = new TileMapCollider();
        map.SetCells(Grid(rows));
        var boxes = map.Boxes.Select(b => $"{b.Min.X},{b.Min.Y} {b.Max.X},{b.Max.Y}");
        Assert.Equal(expected, string.Join("; ", boxes));
    }

    [Fact]
    public void A_body_lands_on_top_of_a_tile_map_at_its_cell_size()
    {
        using var w = new TestWorld();
        Entity box = null!;
        w.Load(s =>
        {
            // The map hangs right and down from its object, so its four columns of 5 units span x
            // −10…10 and the box at x = 2 is over the third.
            var ground = s.Create("Ground", null, new Vector2(-10, 0));
            var map = ground.Add(new TileMapCollider { CellSize = new Vector2(5, 5) });
            map.SetCells(Grid("....|####|####"));
            box = Make.Box(s, "Box", new Vector2(2, 5), new Vector2(2, 2), BodyType.Dynamic);
        });
        // The box's underside falls from y = 4 to −5; 9 units take about 1.35 s, which leaves time
        // to settle.
        w.StepSeconds(2);
        // Row 0 is empty, so the ground's top is row 1's upper edge at y = −5; the 2-unit box rests on it.
        Assert.InRange(box.Position.Y, -5 + 1 - 0.02f, -5 + 1 + 0.02f);
        Assert.Equal(2, box.Position.X, 3);
    }

    /// <summary>A box of size 2×1 offset by (1, 0), on an object at (10, 0) scaled (3, 2) and turned a quarter:
    /// its local x (0…2, scaled to 0…6) runs along world +y and its local y (±0.5, scaled to ±1) along
    /// world −x, so it covers x 9…11 and y 0…6.</summary>
    [Theory]
    [InlineData(10f, 3f, true)]
    [InlineData(9.2f, 0.2f, true)]
    [InlineData(10.8f, 5.8f, true)]
    [InlineData(10f, -0.2f, false)]
    [InlineData(11.2f, 3f, false)]
    [InlineData(8.8f, 3f, false)]
    [InlineData(10f, 6.2f, false)]
    public void Sizes_and_offsets_follow_the_objects_scale_and_rotation(float x, float y, bool inside)
    {
        using var w = new TestWorld();
        Collider box = null!;
        w.Load(s =>
        {
            var parent = s.Create("Parent", null, new Vector2(10, 0));
            parent.LocalScale = new Vector2(3, 2);
            parent.LocalRotation = 90;
            box = s.Create("Box", parent).Add(new BoxCollider { Size = new Vector2(2, 1), Offset = new Vector2(1, 0) });
        });
        var physics = PhysicsWorld.Of(w.Engine);
        // Queried with no step since the load. For (9.2, 0.2), undoing the turn and scale gives
        // local x 0.2 / 3 ≈ 0.07 and local y 0.8 / 2 = 0.4, both just inside the box.
        Assert.Equal(inside ? box : null, physics.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void A_change_of_size_or_scale_rebuilds_the_shape()
    {
        using var w = new TestWorld();
        Entity e = null!;
        w.Load(s => e = Make.Box(s, "Box", Vector2.Zero, Vector2.One));
        var physics = PhysicsWorld.Of(w.Engine);
        // Outside a unit box, which reaches x = 0.5, but inside one 4 wide, which reaches 2.
        var far = new Vector2(1.5f, 0);
        Assert.Null(physics.OverlapPoint(far));
        e.Get<BoxCollider>()!.Size = new Vector2(4, 1);
        Assert.NotNull(physics.OverlapPoint(far));
        // Back to one unit first, so that only the scale can account for the next hit.
        e.Get<BoxCollider>()!.Size = Vector2.One;
        e.LocalScale = new Vector2(4, 1);
        Assert.NotNull(physics.OverlapPoint(far));
    }

    [Fact]
    public void A_body_whose_scale_changes_at_every_step_keeps_its_mass_and_makes_no_garbage()
    {
        using var w = new TestWorld();
        Entity crate = null!;
        w.Load(s =>
        {
            Make.Box(s, "Floor", Vector2.Zero, new Vector2(20, 1));
            crate = Make.Box(s, "Crate", new Vector2(0, 1), new Vector2(1, 1), BodyType.Dynamic);
        });
        var rb = crate.Get<RigidBody>()!;
        rb.Mass = 2;
        var physics = PhysicsWorld.Of(w.Engine);
        w.StepSeconds(1);

        // A body breathing in and out, as the character does when it shrinks away: its collider is
        // refitted and the body weighed again at every step.
        long outside = 0;
        for (int i = 1; i <= 120; i++)
        {
            // One value for both axes, between 0.5 and 1.5.
            crate.LocalScale = new Vector2(1 + 0.5f * MathF.Sin(i * 0.2f));
            // Both counters are read after the scale is set, so only the step is measured. What
            // the physics library itself allocates in the step is taken off below, leaving the
            // platform's own share.
            long library = physics.LibraryStepBytes, before = GC.GetAllocatedBytesForCurrentThread();
            w.Step();
            // After one breath (about 31 steps) the contact records have held all the points they will.
            if (i > 40) outside += GC.GetAllocatedBytesForCurrentThread() - before - (physics.LibraryStepBytes - library);
        }
        Assert.Equal(0, outside);
        // The last scale is about 0.55, so the crate's area is some 0.3 of what it was; the mass
        // in the library must still be the 2 that was set.
        Assert.Equal(2, rb.Link!.Native.Mass, 3);
    }

    [Fact]
    public void A_box_whose_scale_changes_at_every_step_keeps_pushing_at_its_new_size_and_makes_no_garbage()
    {
        using var w = new TestWorld();
        Entity floor = null!, ball = null!;
        w.Load(s =>
        {
            floor = Make.Box(s, "Floor", Vector2.Zero, new Vector2(6, 1));
            ball = s.Create("Ball", null, new Vector2(0, 1));
            ball.Add(new RigidBody());
            ball.Add(new CircleCollider { Radius = 0.5f });
        });
        var physics = PhysicsWorld.Of(w.Engine);
        w.StepSeconds(1);
        Assert.Equal(1, ball.Position.Y, 1);

        // The floor grows to three times its height, then turns mirror-wise: the ball rides its top.
        long outside = 0;
        for (int i = 1; i <= 120; i++)
        {
            // At i = 30 the height is 2, at i = 60 it is 3. From i = 61 the width's sign is
            // negative, which mirrors the box without changing the space it covers.
            floor.LocalScale = new Vector2(i <= 60 ? 1 : -1, 1 + 2 * Math.Min(i, 60) / 60f);
            long library = physics.LibraryStepBytes, before = GC.GetAllocatedBytesForCurrentThread();
            w.Step();
            if (i > 2) outside += GC.GetAllocatedBytesForCurrentThread() - before - (physics.LibraryStepBytes - library);
        }
        w.StepSeconds(1);
        // The floor's top is now at 1.5 and the ball's radius is 0.5.
        Assert.Equal(2, ball.Position.Y, 1);
        Assert.Equal(0, outside);
        // Close to the upper left corner (−3, 1.5), so the mirrored box must still have its full
        // width and height.
        Assert.Same(floor.Get<BoxCollider>(), physics.OverlapPoint(new Vector2(-2.9f, 1.4f)));
    }

    [Fact]
    public void A_collider_shrunk_to_nothing_has_no_shape_quietly_but_one_of_no_size_is_reported()
    {
        using var w = new TestWorld();
        Entity shrinking = null!;
        w.Load(s =>
        {
            shrinking = Make.Box(s, "Star", Vector2.Zero, Vector2.One);
            Make.Box(s, "Flat", new Vector2(5, 0), new Vector2(2, 0));
        });
        var physics = PhysicsWorld.Of(w.Engine);
        shrinking.LocalScale = Vector2.Zero;
        Assert.Null(physics.OverlapPoint(Vector2.Zero));
        shrinking.LocalScale = Vector2.One;
        Assert.NotNull(physics.OverlapPoint(Vector2.Zero));
        // The list must match exactly: one warning for 'Flat', and none for the star while its
        // scale was zero.
        Assert.Equal(["BoxCollider on 'Flat' has size 2×0; it takes no part in contacts."], w.LogLines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
    }

    [Fact]
    public void A_concave_polygon_collides_as_its_outline()
    {
        using var w = new TestWorld();
        w.Load(s => s.Create("L").Add(new PolygonCollider { Points = [new(0, 0), new(3, 0), new(3, 1), new(1, 1), new(1, 3), new(0, 3)] }));
        var physics = PhysicsWorld.Of(w.Engine);
        // One point in each arm: the foot covers x 0…3, y 0…1, the upright x 0…1, y 0…3.
        Assert.NotNull(physics.OverlapPoint(new Vector2(2.5f, 0.5f)));
        Assert.NotNull(physics.OverlapPoint(new Vector2(0.5f, 2.5f)));
        Assert.Null(physics.OverlapPoint(new Vector2(2, 2))); // the notch
    }

    [Fact]
    public void Queries_take_a_layer_mask_and_may_leave_triggers_out()
    {
        using var w = new TestWorld();
        Collider ground = null!, zone = null!, wall = null!;
        w.Load(s =>
        {
            var g = Make.Box(s, "Ground", Vector2.Zero, new Vector2(10, 1));
            g.Layer = 9;
            ground = g.Get<Collider>()!;
            zone = Make.Box(s, "Zone", new Vector2(0, 1), new Vector2(2, 2), trigger: true).Get<Collider>()!;
            wall = Make.Box(s, "Wall", new Vector2(6, 5), new Vector2(1, 10)).Get<Collider>()!;
        });
        var physics = PhysicsWorld.Of(w.Engine);
        // A circle of radius 0.2 here spans y 0.4…0.8, so it touches both the ground (top at 0.5)
        // and the zone (y 0…2); the mask alone decides which is found.
        var feet = new Vector2(0, 0.6f);
        Assert.Same(ground, physics.OverlapCircle(feet, 0.2f, layerMask: 1 << 9));
        Assert.Same(zone, physics.OverlapCircle(feet, 0.2f, layerMask: 1 << 0));
        Assert.Null(physics.OverlapCircle(feet, 0.2f, layerMask: 1 << 0, hitTriggers: false));
        Assert.Same(ground, physics.OverlapBox(new Vector2(0, 0.4f), new Vector2(1, 0.1f), 0, layerMask: 1 << 9));
        Assert.Null(physics.OverlapBox(new Vector2(0, 3), new Vector2(1, 0.1f)));

        var hit = physics.Raycast(new Vector2(0, 5), new Vector2(1, 0), 20);
        Assert.Same(wall, hit?.Collider);
        Assert.Equal(5.5f, hit!.Value.Point.X, 2);
        Assert.Equal(new Vector2(-1, 0), hit.Value.Normal);
        Assert.Equal(5.5f, hit.Value.Distance, 2);
        // With triggers counted, the zone's top at y = 2 would be in the way at distance 3.
        var down = physics.Raycast(new Vector2(0, 5), new Vector2(0, -1), 20, hitTriggers: false);
        Assert.Same(ground, down?.Collider);
        Assert.Equal(4.5f, down!.Value.Distance, 2);
        // The ray ends at x = 5, half a unit short of the wall's face.
        Assert.Null(physics.Raycast(new Vector2(0, 5), new Vector2(1, 0), 5));
    }
}

/// <summary>
/// Covers a collider's tie to its parent object, which has to be renewed when the parent changes.
/// </summary>
public class ReparentedColliderTests
{
    [Fact]
    public void A_collider_moved_to_another_parent_follows_that_parent_and_no_longer_the_first()
    {
        using var w = new TestWorld();
        Entity first = null!, second = null!, box = null!;
        w.Load(s =>
        {
            first = s.Create("First");
            second = s.Create("Second", null, new Vector2(10, 0));
            box = Make.Box(s, "Box", Vector2.Zero, Vector2.One, parent: first);
        });
        // Lets the physics take the box in under its first parent before it is moved.
        w.Step();
        var physics = PhysicsWorld.Of(w.Engine);
        var collider = box.Get<BoxCollider>();

        // The box keeps its local position (0, 0), so it jumps to (10, 0) and is later expected
        // exactly where the second parent goes.
        box.SetParent(second, keepWorld: false);
        w.Step();
        second.Position = new Vector2(20, 5);
        // The first parent moves too, so a collider still tied to it would turn up at (−30, 0).
        first.Position = new Vector2(-30, 0);
        w.Step(2);

        Assert.Same(collider, physics.OverlapPoint(new Vector2(20, 5)));
        Assert.Null(physics.OverlapPoint(new Vector2(-30, 0)));
    }
}
