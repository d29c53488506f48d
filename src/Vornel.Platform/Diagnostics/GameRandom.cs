namespace Vornel.Platform;

/// <summary>Where the game's random source stands: its seed and how many numbers it has drawn since.</summary>
public readonly record struct GameRandomState(int Seed, long Draws);

/// <summary>
/// The game's random source. Every game is seeded (a fresh seed unless a test or VORNEL_SEED gives one), and the
/// source counts its draws, so its <see cref="State"/> is two numbers a saved run can carry and
/// <see cref="Restore"/> can go on from: the same seed replayed to the same count draws the same numbers next.
/// Looks and sounds draw from a second source seeded with it and never counted, so a sound's pitch never shifts
/// the draws the rules make (a seeded game plays the same with sound on or off).
/// </summary>
public static class GameRandom
{
    /// <summary>More draws than a restored state may replay: no run draws that many, so such a state is broken.</summary>
    public const long MaxReplayedDraws = 100_000_000;

    // Any fixed number: the second source's seed differs from the first's, so the two never draw alike.
    const int PresentationSalt = 0x5EED;

    static Random random = null!;
    static Random presentation = null!;
    static int seed;
    static long draws;

    static GameRandom() => Unseed();

    /// <summary>A uniform integer in [minInclusive, maxExclusive); answers minInclusive when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        // A seeded Random takes exactly one number of its sequence per bounded draw, whatever the bounds.
        draws++;
        return random.Next(minInclusive, maxExclusive);
    }

    /// <summary>As <see cref="Range"/>, from the source of looks and sounds, which the rules never read and a saved run does not count.</summary>
    public static int PresentationRange(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : presentation.Next(minInclusive, maxExclusive);

    public static GameRandomState State => new(seed, draws);

    public static void Seed(int value)
    {
        seed = value;
        random = new Random(value);
        presentation = new Random(value ^ PresentationSalt);
        draws = 0;
    }

    /// <summary>A seed nobody chose, as a player's game has.</summary>
    public static void Unseed() => Seed(Random.Shared.Next());

    /// <summary>Goes on from a state <see cref="State"/> gave; answers false (changing nothing) for a state no source can be in.</summary>
    public static bool Restore(GameRandomState state)
    {
        if (state.Draws < 0 || state.Draws > MaxReplayedDraws)
            return false;
        Seed(state.Seed);
        for (long i = 0; i < state.Draws; i++)
            random.Next();
        draws = state.Draws;
        return true;
    }
}
