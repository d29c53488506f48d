/*
 * Checks that a unit taken up again from a pool behaves exactly like a fresh copy of its template.
 * One test sends a single unit through a fight, releases it and compares its written fields with
 * those of a new copy. The other plays the same seeded game twice through FightsFrameByFrame, with
 * copies kept and not kept, and compares the lines that Units writes. FillPlayerSide and Make give
 * both runs the same player units. The two runs share static settings and controller instances, so
 * the first must clean up before the second starts.
 */
using System.Numerics;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;
using Vornel.Platform.Tests;
using Vornel.Tutorial;

namespace Vornel.Tests.Combat;

public class UnitReuseTests
{
    // A unit written out field by field, its id left out (a new unit has a new one).
    static string Written(Mob unit) =>
        string.Join("\n", TreeDescription.Of(unit.SceneObject).Split('\n').Where(l => !l.Contains(".uid = ")));

    [Fact]
    public void A_unit_taken_up_again_after_a_fight_stands_as_a_fresh_copy_of_its_template()
    {
        using var s = new Stage();
        s.Start(1);
        var template = s.Template(1);
        // Set before either copy is made, so the pooled and the fresh unit get the same team.
        template.Team = (int)Teams.Player;
        var pool = new CopyPool();
        var unit = pool.Instantiate(template);
        s.Owned.RegisterOwnedMob(unit);
        s.Board.AddMobToBoard(new Vector2(2, 3), unit, false);
        s.View.SetMobOnCell(s.Board.GetCellAtPosition(new Vector2(2, 3))!, unit.SceneObject);
        int firstId = unit.InstanceId;
        // Hurt, its cooldowns running, hit effects shown, a target chosen.
        s.Combat.StartCombatOnCurrentRoom();
        s.Host.RunFrames(120);
        Assert.True(unit);
        // Proof that the fight left a mark on the unit; without one, the comparison at the end
        // would show little.
        Assert.True(unit.TargetSystem.CurrentTarget != null || Arena.Hp(unit).Capacity < Arena.Hp(unit).Flat);
        s.Combat.StopCombat();
        // The unit leaves its cell before it goes back to the pool, so the board does not hold on
        // to a released object.
        s.Board.RemoveMobFromBoard(unit, false);
        pool.Release(unit);

        var reused = pool.Instantiate(template);
        var fresh = SceneObject.Instantiate(template);

        Assert.Same(unit, reused);
        // The same object comes back under a new id, so code that compares ids can tell its two
        // lives apart.
        Assert.NotEqual(firstId, reused.InstanceId);
        Assert.Equal(Written(fresh), Written(reused));
        Assert.Empty(s.Log.Errors);
    }

    // The game scene playing its own stages (a full player half and bench, a short countdown, a seeded random
    // source), each fight written frame by frame: every unit in the order the fight ticks them, with its cell,
    // hit points, target, attack cooldown and spell cooldowns.
    // Also answers how many units of the later fights were objects of an earlier fight's units, taken up again.
    static (List<string> Frames, int TakenUp) FightsFrameByFrame(bool reuseUnits, int fights)
    {
        int setupSecondsBefore = GameScenes.SetupPhaseSeconds;
        GameScenes.SetupPhaseSeconds = 3;
        CombatSpeedController.UseSpeed(1);
        // The fixed seed gives both runs the same random choices, so the kept copies are the one
        // intended difference.
        var host = GameHost.Create(seed: 1);
        try
        {
            GameScenes.Register(host.Engine);
            host.Boot(GameScenes.CoreLoop);
            host.RunFrames(2);
            TutorialController.Instance!.ExitTutorial();
            host.RunFrames(2);
            var board = BoardController.Instance!;
            // Switched before the player's side is filled and the first fight begins, so the whole
            // run follows one setting.
            board.boardView!.UnitCopies.KeepsCopies = reuseUnits;
            FillPlayerSide(board);
            host.RunFrames(2);
            var lines = new List<string>();
            // Keyed by object identity, so a unit taken up again is found under its old entry
            // although its id has changed.
            var idsSeen = new Dictionary<Mob, int>(ReferenceEqualityComparer.Instance);
            int takenUp = 0;
            int fight = 0;
            bool wasFighting = false;
            // Runs until the fight after the last wanted one starts: with 4 fights it stops at the
            // start of the fifth, whose reused units are still counted but whose frames are not
            // written. The frame cap ends a game that stalls.
            for (int frame = 0; frame < 20000 && fight <= fights; frame++)
            {
                host.RunFrames(1);
                var combat = CombatController.Instance!;
                // True just on the first frame of a fight, because wasFighting is updated further
                // down.
                if (combat.IsCombatEnabled && !wasFighting)
                {
                    fight++;
                    // The registry of the player's units names none that is gone or became another side's unit.
                    foreach (var owned in CoreLoopController.Instance!.playerOwnedMobsController!.GetOwnedMobs())
                        Assert.True(owned != null && owned.Team == (int)Teams.Player, "fight " + fight + ": the player's registry holds " + (owned == null ? "a destroyed unit" : "the enemy " + owned.Name));
                    foreach (var unit in combat.Mobs)
                    {
                        if (unit == null)
                            continue;
                        if (idsSeen.TryGetValue(unit, out int id) && id != unit.InstanceId)
                            takenUp++;
                        // Storing the newest id means one reuse is counted once, not again at each
                        // later fight.
                        idsSeen[unit] = unit.InstanceId;
                    }
                }
                wasFighting = combat.IsCombatEnabled;
                if (combat.IsCombatEnabled && fight <= fights)
                    lines.Add("fight " + fight + " (stage " + CoreLoopController.Instance!.CurrentStageIndex + ") tick " + combat.CombatTicks + ": " + Units(combat));
            }
            return (lines, takenUp);
        }
        finally
        {
            // Runs even when an assertion fails, so the short countdown and the old controllers do
            // not leak into the next run or test.
            host.Dispose();
            GameScenes.SetupPhaseSeconds = setupSecondsBefore;
            BoardController.Instance = null;
            CombatController.Instance = null;
        }
    }

    static string Units(CombatController combat)
    {
        var text = new System.Text.StringBuilder();
        foreach (var unit in combat.Mobs)
        {
            if (unit == null)
                continue;
            var target = unit.TargetSystem.CurrentTarget;
            text.Append(unit.Name).Append(unit.Team).Append('@').Append(unit.Position.X).Append(',').Append(unit.Position.Y)
                .Append(" hp ").Append(Arena.Hp(unit).Capacity)
                .Append(" -> ").Append(target == null ? "none" : target.Name + "@" + target.Position.X + "," + target.Position.Y)
                .Append(" cd ").Append(unit.CombatSystem.AttackIntervalAccumulator);
            // Just the remaining times are written, in the table's own order, so a different order
            // of entries also shows as a difference.
            foreach (var (_, left) in unit.SpellSystem.SpellCooldowns)
                text.Append(" spell ").Append(left);
            text.Append(" | ");
        }
        return text.ToString();
    }

    static readonly int[] kinds = [1, 2, 3, 4, 5, 6];

    /// <summary>
    /// Fills the bench first, then the free cells of the player's rows. Kinds are dealt out by
    /// count or position, so both runs get the same units: cell (2, 5) gives 7 % 6 = 1, which is id
    /// 2.
    /// </summary>
    static void FillPlayerSide(BoardController board)
    {
        var owned = CoreLoopController.Instance!.playerOwnedMobsController!;
        var bench = SceneFinder.FindObjectOfType<MobInventoryController>(includeInactive: true)!;
        while (bench.CanAddNewMob())
        {
            var unit = Make(board, kinds[bench.MobsOnInventoryCount % kinds.Length]);
            bench.AddMob(unit);
            owned.RegisterOwnedMob(unit);
        }
        for (int x = 0; x < 6; x++)
        {
            for (int y = BoardController.FirstPlayerRow; y < 6; y++)
            {
                var cell = board.GetCellAtPosition(new Vector2(x, y))!;
                if (cell.entity != null)
                    continue;
                var unit = Make(board, kinds[(x + y) % kinds.Length]);
                board.boardView!.SetMobOnCell(cell, unit.SceneObject);
                board.AddMobToBoard(new Vector2(x, y), unit, false);
                // Zero is the centre of the cell view, so it has to be set after SetMobOnCell has
                // put the unit there.
                unit.SceneObject.LocalPosition = Vector3.Zero;
                owned.RegisterOwnedMob(unit);
            }
        }
    }

    /// <summary>
    /// The template is shared by the board's configuration, so its team is changed for this one
    /// copy and then put to 0.
    /// </summary>
    static Mob Make(BoardController board, int id)
    {
        var template = board.mobConfig!.FindTemplate(id)!;
        template.Team = (int)Teams.Player;
        var unit = SceneObject.Instantiate(template);
        template.Team = 0;
        return unit;
    }

    [Fact]
    public void Fights_with_units_taken_up_again_go_frame_for_frame_as_with_fresh_copies()
    {
        const int fights = 4;
        var (fresh, none) = FightsFrameByFrame(reuseUnits: false, fights);
        var (reused, takenUp) = FightsFrameByFrame(reuseUnits: true, fights);
        // The run without kept copies is the control; the other must reuse at least one unit, or
        // equal lines would prove nothing.
        Assert.Equal(0, none);
        Assert.True(takenUp > 0, "no unit was taken up again");
        // Just the common length is walked, so the first differing frame is reported before a mere
        // difference in length.
        for (int i = 0; i < Math.Min(fresh.Count, reused.Count); i++)
            Assert.True(fresh[i] == reused[i], "first difference:\nfresh:  " + fresh[i] + "\nreused: " + reused[i] + (i > 0 ? "\nthe frame before: " + fresh[i - 1] : ""));
        Assert.Equal(fresh.Count, reused.Count);
    }
}
