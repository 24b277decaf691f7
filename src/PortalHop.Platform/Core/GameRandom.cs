namespace PortalHop.Platform.Core;

/// <summary>The game's random numbers; one seed gives one sequence, so runs can be replayed.</summary>
public sealed class GameRandom(int seed)
{
    readonly Random rng = new(seed);

    /// <summary>An integer from <paramref name="min"/> up to but not including <paramref name="maxExclusive"/>.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => min + (float)rng.NextDouble() * (max - min);

    /// <summary>A float from 0 to 1.</summary>
    public float Value => (float)rng.NextDouble();
}
