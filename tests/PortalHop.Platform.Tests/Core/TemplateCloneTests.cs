using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tests;

public class TemplateCloneTests
{
    /// <summary>Numbers, flags and vectors only: nothing in it a clone needs pointed elsewhere.</summary>
    sealed class Numbers : Behaviour
    {
        [SceneField] internal float a0 = 1, a1 = 1, a2 = 1, a3 = 1, a4 = 1, a5 = 1, a6 = 1, a7 = 1, a8 = 1, a9 = 1;
        [SceneField] internal int b0 = 1, b1 = 1, b2 = 1, b3 = 1, b4 = 1, b5 = 1, b6 = 1, b7 = 1, b8 = 1, b9 = 1;
        [SceneField] internal bool c0 = true, c1 = true, c2 = true, c3 = true, c4 = true, c5 = true, c6 = true, c7 = true, c8 = true, c9 = true;
        [SceneField]
        internal Vector2 d0 = Vector2.One, d1 = Vector2.One, d2 = Vector2.One, d3 = Vector2.One, d4 = Vector2.One,
            d5 = Vector2.One, d6 = Vector2.One, d7 = Vector2.One, d8 = Vector2.One, d9 = Vector2.One;
    }

    sealed class Nothing : Behaviour;

    static long CloneBytes(Entity template)
    {
        Templates.Clone(template);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Templates.Clone(template);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Cloning_a_behaviour_of_plain_values_costs_its_copy_and_nothing_per_field()
    {
        var plain = new Entity("Plain");
        plain.Add(new Numbers { a3 = 1.5f, b7 = 7, c9 = true, d4 = new Vector2(1, 2) });
        var empty = new Entity("Empty");
        empty.Add(new Nothing());

        var copy = Templates.Clone(plain).Get<Numbers>()!;
        Assert.Equal((1.5f, 7, true, new Vector2(1, 2)), (copy.a3, copy.b7, copy.c9, copy.d4));
        // The copy is larger by its 40 fields' own bytes (some 200); reading each field as an object
        // would add some 24 bytes a field, and looking the fields up again at every clone more.
        Assert.InRange(CloneBytes(plain) - CloneBytes(empty), 0, 400);
    }
}
