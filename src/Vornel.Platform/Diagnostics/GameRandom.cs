namespace Vornel.Platform;

/// <summary>
/// The game's random source. The game never seeds it; tests do. Looks and sounds draw from a second source
/// seeded with it, so a sound's pitch never shifts the draws the rules make (a seeded game plays the same
/// with sound on or off).
/// </summary>
public static class GameRandom
{
    // Any fixed number: the second source's seed differs from the first's, so the two never draw alike.
    const int PresentationSalt = 0x5EED;

    static Random random = new();
    static Random presentation = new();

    /// <summary>A uniform integer in [minInclusive, maxExclusive); answers minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive) => Draw(random, minInclusive, maxExclusive);

    /// <summary>As <see cref="Range"/>, from the source of looks and sounds, which the rules never read.</summary>
    public static int PresentationRange(int minInclusive, int maxExclusive) => Draw(presentation, minInclusive, maxExclusive);

    public static void Seed(int seed)
    {
        random = new Random(seed);
        presentation = new Random(seed ^ PresentationSalt);
    }

    public static void Unseed()
    {
        random = new Random();
        presentation = new Random();
    }

    static int Draw(Random source, int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : source.Next(minInclusive, maxExclusive);
}
