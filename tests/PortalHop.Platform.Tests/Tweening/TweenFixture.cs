/*
 * Gives the tween tests a common start: a world with an object to animate, comparisons with a
 * tolerance, and small components that hold a value in a plain property so a test can read what a
 * tween wrote.
 */
using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tests;

/// <summary>A loaded scene with one object "A", and components that expose every value a tween drives.</summary>
public static class TweenFixture
{
    public static (TestWorld World, Entity A) World(int seed = 1)
    {
        var w = new TestWorld(seed);
        Entity a = null!;
        // The callback has to run before Load returns, because the object it stores is handed out
        // on the next line.
        w.Load(s => a = s.Create("A"));
        return (w, a);
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Measures the distance between the two points, not each axis by itself.
    /// </summary>
    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

public sealed class Paint : Behaviour, IColored { public Color Color { get; set; } = Color.White; }
public sealed class Group : Behaviour, IFadable { public float Alpha { get; set; } = 1; }
public sealed class Slide : Behaviour, IValued { public float Value { get; set; } }
public sealed class Rect : Behaviour, IAnchored { public Vector2 AnchoredPosition { get; set; } }
/// <summary>
/// Starts at 50, so a linear tween to 80 stands at 65 halfway.
/// </summary>
public sealed class Lens : Behaviour, ISized { public float OrthographicSize { get; set; } = 50; }
