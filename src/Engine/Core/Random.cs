namespace Engine;

/// <summary>The engine's random generator: seedable, one sequence for the whole game.</summary>
public static class Random
{
    internal sealed class State { public System.Random _rng = new(); }

    static System.Random _rng => EngineContext.Current.Random._rng;

    /// <summary>Restarts the sequence from a seed.</summary>
    public static void InitState(int seed) => EngineContext.Current.Random._rng = new System.Random(seed);

    /// <summary>A number in [0, 1], both ends included.</summary>
    public static float value => _rng.Next(0, 0x1000001) / (float)0x1000000;

    /// <summary>A float in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * value;

    /// <summary>An int in [min, max); min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);
}
