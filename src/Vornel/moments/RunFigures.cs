using Vornel.Combat;
using Vornel.Platform;

namespace Vornel;

/// <summary>What one playthrough did, for the panels that close it: stages won, cats drafted, merges, and who did most.</summary>
public sealed class RunFigures
{
    public int StagesCleared;
    public int CatsDrafted;
    public int Merges;

    // Each cat's damage dealt and health restored over the run's fights, by the cat's name.
    readonly Dictionary<string, float> contributions = [];

    /// <summary>Adds a finished fight's figures of the player's cats.</summary>
    public void AddFight(FightRecap? fight)
    {
        if (fight == null)
            return;
        foreach (var unit in fight.PlayerUnits)
            contributions[unit.Name] = contributions.GetValueOrDefault(unit.Name) + unit.Contribution;
    }

    /// <summary>The cat that did most over the run, with what it did; none when no cat did anything.</summary>
    public (string Name, float Contribution)? BestCat()
    {
        (string, float)? best = null;
        foreach (var (name, contribution) in contributions)
            if (contribution > 0 && (best == null || contribution > best.Value.Item2))
                best = (name, contribution);
        return best;
    }
}

/// <summary>How a playthrough ended, for the main menu that follows it.</summary>
public enum RunEnding
{
    Lost,
    Left,
    Cleared,
}

/// <summary>
/// The end of the last playthrough, kept on the engine (not in a static) so the menu that the run's end opens
/// finds it and a new engine starts without one.
/// </summary>
public sealed class LastRun
{
    public RunEnding Ending;
    public int Stage;
    public FightRecap? LastFight;
    public RunFigures Figures = new();

    /// <summary>Set once a menu has greeted the player with this end, so a later menu (after "space") does not again.</summary>
    public bool Greeted;

    public static LastRun? Current => Engine.Current?.GetService<LastRun>();

    public static void Record(RunEnding ending, int stage, FightRecap? lastFight, RunFigures figures) =>
        Engine.Current?.SetService(new LastRun { Ending = ending, Stage = stage, LastFight = lastFight, Figures = figures });

    /// <summary>Whether the run ended in a fight the enemy won.</summary>
    public bool WasLost => Ending == RunEnding.Lost && (LastFight == null || LastFight.Winner == Teams.Enemy);
}
