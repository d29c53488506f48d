/*
 * Checks the line that names a run's best cat, as WorldClearedPanel.BestCatText writes it from a
 * RunFigures. Fight builds small recaps from tuples, Runs pairs such recaps with the text they
 * should give, and the theory adds them one by one to a fresh RunFigures before it reads the text.
 */
using Vornel.Combat;

namespace Vornel.Tests.Flow;

public class RunFiguresTests
{
    static FightRecap Fight(params (string Name, int Team, bool OnBoard, float Dealt, float Restored)[] units)
    {
        var fight = new FightRecap { Winner = Teams.Player };
        foreach (var (name, team, onBoard, dealt, restored) in units)
            fight.Units.Add(new UnitFigures { Name = name, Team = team, WasOnBoard = onBoard, DamageDealt = dealt, HealthRestored = restored });
        return fight;
    }

    public static TheoryData<string, FightRecap[]> Runs => new()
    {
        // Summed over the run's fights by name: two middling fights beat one good one.
        { "Best cat: Tabby Guard, 120 damage", [Fight(("Tabby Guard", 0, true, 60, 0), ("Alley Scrapper", 0, true, 100, 0)), Fight(("Tabby Guard", 0, true, 60, 0))] },
        // A healer is named for its heals; the enemy and the bench never count.
        { "Best cat: Purr Medic, 90 healed", [Fight(("Purr Medic", 0, true, 10, 80), ("Big Boss", 1, true, 500, 0), ("Benched", 0, false, 999, 0)), Fight(("Purr Medic", 0, true, 0, 10))] },
        { "Best cat: none yet", [Fight(("Tabby Guard", 0, true, 0, 0))] },
        { "Best cat: none yet", [] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_best_cat_of_a_run_is_the_one_that_dealt_and_healed_most_over_all_its_fights(string expected, FightRecap[] fights)
    {
        var figures = new RunFigures();
        foreach (var fight in fights)
            figures.AddFight(fight);
        // A null recap must be taken without an exception and must leave the text alone; in the
        // row with no fights, null is all that gets added and the line still reads "none yet".
        figures.AddFight(null);
        Assert.Equal(expected, WorldClearedPanel.BestCatText(figures));
    }
}
