namespace Vornel.Platform;

/// <summary>The game's random source. The game never seeds it; tests do.</summary>
public static class GameRandom
{
    static Random random = new();

    /// <summary>A uniform integer in [minInclusive, maxExclusive); answers minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        return random.Next(minInclusive, maxExclusive);
    }

    public static void Seed(int seed) => random = new Random(seed);

    public static void Unseed() => random = new Random();
}
