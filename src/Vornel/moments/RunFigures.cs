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
    readonly Dictionary<string, (float Dealt, float Restored)> shares = [];

    /// <summary>Adds a finished fight's figures of the player's cats.</summary>
    public void AddFight(FightRecap? fight)
    {
        if (fight == null)
            return;
        foreach (var unit in fight.Units)
        {
            if (!unit.IsPlayersFighter)
                continue;
            var (dealt, restored) = shares.GetValueOrDefault(unit.Name);
            shares[unit.Name] = (dealt + unit.DamageDealt, restored + unit.HealthRestored);
        }
    }

    /// <summary>The cat that did most over the run (damage dealt plus health restored); none when no cat did anything.</summary>
    public (string Name, float Dealt, float Restored)? BestCat()
    {
        (string Name, float Dealt, float Restored)? best = null;
        foreach (var (name, (dealt, restored)) in shares)
            if (dealt + restored > 0 && (best == null || dealt + restored > best.Value.Dealt + best.Value.Restored))
                best = (name, dealt, restored);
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
