/*
 * Plays fights in a headless game and checks what a player sees of them: pace and pause, the reach
 * preview, the recap figures and the floating numbers. A test makes a Game with a fixed seed,
 * plays to the placing phase, and usually drags the cat to a cell and runs out the countdown to
 * start combat. FightStageOne does this and plays on to the end for the tests that compare fights
 * or add up their figures. The chosen pace is static and outlives a Game, so code that changes it
 * sets it back to 1 when done.
 */
using System.Numerics;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;
using Vornel.Tests.Flow;

namespace Vornel.Tests.Feel;

public class FightFeelTests
{
    /// <summary>Stage 1 with the picked cat on (2, 4), fought out at a pace; the fight's lines, ticks and winner.</summary>
    static (List<string> Lines, int Ticks, Teams Winner, FightRecap Recap) FightStageOne(int speed, int seed = 7)
    {
        // The seed fixes the fight, which lets runs at different speeds be compared line by line.
        using var game = new Game(seed: seed);
        var unit = game.PlayToPlacing();
        game.DragToCell(unit, 2, 4);
        // Chosen during setup, the pace takes hold only when combat starts, as the check after the
        // countdown shows.
        CombatSpeedController.Instance!.SetSpeed(speed);
        game.Host.Log.Clear();
        game.RunOutCountdown();
        Assert.Equal(speed, GameTime.TimeScale);
        var combat = game.Combat;
        // At 1x about one tick passes per frame, so the limit is 4200 frames for the slowest run;
        // a fight still going then fails the next check instead of hanging the test.
        for (int i = 0; i < 60 * 70 && combat.IsCombatEnabled; i++)
            game.Host.RunFrames(1);
        Assert.False(combat.IsCombatEnabled);
        // Once the fight is over the game runs at real time again.
        Assert.Equal(1f, GameTime.TimeScale);
        // The damage and death lines, kept in order, serve as the fight's fingerprint.
        var lines = game.Host.Log.Infos.Where(l => l.Contains(" damage.") || l.EndsWith(" has died.")).ToList();
        var recap = FightRecorder.LastFight!;
        CombatSpeedController.UseSpeed(1);
        return (lines, combat.CombatTicks, combat.LastResult!.WinnerTeam, recap);
    }

    [Fact]
    public void A_fight_at_4x_has_the_same_result_ticks_and_damage_lines_as_at_1x()
    {
        var slow = FightStageOne(1);
        var fast = FightStageOne(4);
        // Two empty lists would also be equal, so the comparison needs at least one line.
        Assert.NotEmpty(slow.Lines);
        Assert.Equal(slow.Winner, fast.Winner);
        Assert.Equal(slow.Ticks, fast.Ticks);
        Assert.Equal(slow.Lines, fast.Lines);
        var two = FightStageOne(2);
        Assert.Equal(slow.Lines, two.Lines);
    }

    [Fact]
    public void Pause_stops_the_ticks_and_the_animations_and_resumes_them_while_the_interface_answers()
    {
        using var game = new Game(seed: 7);
        var unit = game.PlayToPlacing();
        game.DragToCell(unit, 2, 4);
        game.RunOutCountdown();
        // Lets some ticks pass, so the pause meets a fight under way.
        game.Host.RunFrames(10);
        var speed = CombatSpeedController.Instance!;

        game.Host.PressKey("p");
        game.Host.RunFrames(1);
        Assert.True(speed.IsPaused);
        int ticks = game.Combat.CombatTicks;
        // Game time must stand still along with the tick count, although the host goes on running
        // frames.
        var routinesAt = GameTime.Now;
        game.Host.RunFrames(120);
        Assert.Equal(ticks, game.Combat.CombatTicks);
        Assert.Equal(routinesAt, GameTime.Now);
        // The interface still answers: a click on 2× resumes the fight at that pace.
        game.Click("SpeedButton2");
        Assert.False(speed.IsPaused);
        Assert.Equal(2, CombatSpeedController.ChosenSpeed);
        game.Host.RunFrames(30);
        // 30 frames at 2× come to about 60 ticks. The count starts from the pause, so the range
        // also leaves room for frames run by the click itself.
        Assert.InRange(game.Combat.CombatTicks - ticks, 55, 70);
        CombatSpeedController.UseSpeed(1);
    }

    [Theory]
    [InlineData("one", 1)]
    [InlineData("two", 2)]
    [InlineData("four", 4)]
    [InlineData("4", 4)]
    public void The_number_keys_choose_the_pace_and_it_is_kept_for_the_next_fights(string key, int speed)
    {
        using var game = new Game(seed: 7);
        var unit = game.PlayToPlacing();
        game.DragToCell(unit, 2, 4);
        game.Host.PressKey(key);
        game.Host.RunFrames(1);
        Assert.Equal(speed, CombatSpeedController.ChosenSpeed);
        // The setup phase runs at real time whatever pace is chosen.
        Assert.Equal(1f, GameTime.TimeScale);
        game.RunOutCountdown();
        Assert.Equal(speed, GameTime.TimeScale);
        game.Decide(Teams.Player);
        Assert.Equal(CoreLoopPhases.SetupPhase, game.Loop.CurrentPhase);
        Assert.Equal(1f, GameTime.TimeScale);
        // The next stage's countdown takes its full length in real time.
        game.Host.AdvanceSeconds(game.Loop.SetupPhaseTimeInSeconds - 1);
        // Had the countdown run at 4×, it would have been over after a quarter of its length.
        Assert.Equal(CoreLoopPhases.SetupPhase, game.Loop.CurrentPhase);
        // About one second of countdown is left; the limit of 90 frames makes a stuck phase fail
        // below instead of looping on.
        for (int i = 0; i < 90 && game.Loop.CurrentPhase == CoreLoopPhases.SetupPhase; i++)
            game.Host.RunFrames(1);
        Assert.Equal(CoreLoopPhases.CombatPhase, game.Loop.CurrentPhase);
        Assert.Equal(speed, GameTime.TimeScale);
        CombatSpeedController.UseSpeed(1);
    }

    /// <summary>
    /// Columns are x, y and range. The first row walks the range from 0 to 4 on one cell; the
    /// second tries edge and corner cells, where part of the reach can fall off the board. Each y
    /// is 3 to 5, since the preview shows nothing over the enemy's rows.
    /// </summary>
    public static TheoryData<int, int, int> ReachTable => new()
    {
        { 2, 4, 0 }, { 2, 4, 1 }, { 2, 4, 2 }, { 2, 4, 3 }, { 2, 4, 4 },
        { 0, 3, 2 }, { 5, 5, 1 }, { 5, 3, 3 }, { 0, 5, 4 },
    };

    [Theory]
    [MemberData(nameof(ReachTable))]
    public void The_reach_preview_shades_what_the_range_rule_reaches_and_rings_the_enemies_in_it(int x, int y, int range)
    {
        using var game = new Game(seed: 7);
        var unit = game.PlayToPlacing();
        unit.AttributeSystem.FindAttribute(AttributeName.Range)!.Flat = range;
        var preview = SceneFinder.FindObjectOfType<ReachPreview>()!;

        game.Pointer.Press(EventSystem.MousePointerId, unit.SceneObject);
        // A short move first turns the press into a drag; the unit is then held until the release
        // near the end.
        game.Pointer.MoveTo(EventSystem.MousePointerId, Game.Centre(unit.SceneObject) + new Vector2(0, -40));
        game.Pointer.MoveTo(EventSystem.MousePointerId, game.Cell(x, y));
        game.Host.RunFrames(2);

        // The range rule of the fight, asked with the unit standing on the cell under the pointer.
        var board = game.Board;
        // IsEntityInRange takes two entities, not a cell, so one enemy serves as a probe and is
        // moved through the cells in turn. Only Position changes; the cells keep their entities.
        var probe = board.cellList.First(c => c.entity != null && c.entity.Team == (int)Teams.Enemy).entity!;
        var enemyAt = probe.Position;
        var unitAt = unit.Position;
        unit.Position = new Vector2(x, y);
        var expected = new List<Cell>();
        foreach (var cell in board.cellList)
        {
            probe.Position = cell.position;
            if (board.IsEntityInRange(unit, probe))
                expected.Add(cell);
        }
        // Both positions go back before another frame runs, or the preview would work with the
        // probe on the last cell.
        unit.Position = unitAt;
        probe.Position = enemyAt;

        // Order counts too: the preview must list the cells as cellList does.
        Assert.Equal(expected, preview.ReachedCells);
        var enemiesInReach = expected.Where(c => c.entity != null && c.entity.Team == (int)Teams.Enemy).Select(c => c.entity!).ToList();
        Assert.Equal(enemiesInReach, preview.MarkedEnemies);
        foreach (var cell in board.cellList)
        {
            // A cell with no shade object counts as not shaded, the same as one whose shade is
            // inactive.
            var shade = game.Cell((int)cell.position.X, (int)cell.position.Y).Find(ReachPreview.ShadeName);
            Assert.Equal(expected.Contains(cell), shade != null && shade.ActiveSelf);
        }

        // Over the enemy's rows (which refuse the drop) nothing is shown.
        game.Pointer.MoveTo(EventSystem.MousePointerId, game.Cell(x, 1));
        game.Host.RunFrames(2);
        Assert.False(preview.IsShowing);
        Assert.Empty(preview.ReachedCells);

        game.Pointer.MoveTo(EventSystem.MousePointerId, game.Cell(x, y));
        game.Host.RunFrames(2);
        Assert.True(preview.IsShowing);
        game.Pointer.Release(EventSystem.MousePointerId);
        game.Host.RunFrames(1);
        Assert.False(preview.IsShowing);
        Assert.DoesNotContain(game.Board.cellList, c => game.Cell((int)c.position.X, (int)c.position.Y).Find(ReachPreview.ShadeName) is { ActiveSelf: true });
    }

    [Fact]
    public void The_recap_counts_every_hit_and_heal_of_the_fight_once()
    {
        var fight = FightStageOne(1, seed: 7);
        // Every hit point a unit lost is a hit some unit of the fight dealt, and the log's damage lines are among them.
        float dealt = fight.Recap.Units.Sum(u => u.DamageDealt);
        float taken = fight.Recap.Units.Sum(u => u.DamageTaken);
        Assert.True(taken > 0);
        Assert.Equal(taken, dealt, 3);
        // Takes the number after " received ", so a line ending in "received 12.5 damage." gives
        // 12.5. The invariant culture reads the point as a decimal point whatever the machine's
        // language.
        float logged = fight.Lines.Where(l => l.Contains(" received ")).Sum(l => float.Parse(l.Split(" received ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
        // The log sets only a lower bound, since not every hit need have a line; 0.001 allows for
        // rounding.
        Assert.True(logged <= taken + 0.001f);
        Assert.Single(fight.Recap.PlayerUnits);
    }

    [Fact]
    public void Figures_follow_the_damage_and_heal_events_per_unit()
    {
        using var game = new Game(seed: 7);
        var unit = game.PlayToPlacing();
        game.DragToCell(unit, 2, 4);
        game.RunOutCountdown();
        var recorder = FightRecorder.Instance!;
        var enemy = game.UnitsOnBoard(Teams.Enemy)[0];
        var hp = enemy.AttributeSystem.GetAttributeByID(AttributeName.HitPoints)!;
        float before = hp.Capacity;

        var hit = new DamageApplication(unit, enemy);
        // Defence is added on top so that 3 gets through: with a defence of 2 the hit carries 5
        // and costs 3. A unit without the attribute counts as 0.
        hit.DamagesByTypes[AttributeName.Damage] = 3 + (enemy.AttributeSystem.GetAttributeByID(AttributeName.Defense)?.Value ?? 0);
        enemy.CombatSystem.ReceiveDamage(hit);
        float lost = before - hp.Capacity;
        Assert.Equal(3f, lost, 3);
        // The player's cat is hit, then heals itself with a healer's spell: it is credited with what came back.
        var myHp = unit.AttributeSystem.GetAttributeByID(AttributeName.HitPoints)!;
        var back = new DamageApplication(enemy, unit);
        back.DamagesByTypes[AttributeName.Damage] = 20 + (unit.AttributeSystem.GetAttributeByID(AttributeName.Defense)?.Value ?? 0);
        unit.CombatSystem.ReceiveDamage(back);
        float wounded = myHp.Capacity;
        var healer = game.Board.mobConfig!.mobList.First(m => m.MobClass == MobClass.Support && m.SpellSystem.LearnedSpells.Count > 0);
        unit.SpellSystem.LearnSpell(healer.SpellSystem.LearnedSpells[0]);
        // The spell just learned stands last in the list, so [^1] casts that one and not a spell
        // the cat had before.
        unit.SpellSystem.Cast(unit.SpellSystem.LearnedSpells[^1], unit);
        // Measured from the hit points, so the test holds for whatever amount the spell gives
        // back.
        float restored = myHp.Capacity - wounded;
        Assert.True(restored > 0);

        var figures = recorder.Current!.Units;
        var mine = figures.Single(f => f.Team == (int)Teams.Player);
        // Single throws unless exactly one unit matches, so the enemy must be told apart by its 3
        // damage taken, or by its name together with damage dealt.
        var theirs = figures.Single(f => f.DamageTaken == 3f || (f.Name == enemy.Name && f.DamageDealt > 0));
        Assert.Equal(3f, mine.DamageDealt, 3);
        Assert.Equal(3f, theirs.DamageTaken, 3);
        Assert.Equal(20f, mine.DamageTaken, 3);
        Assert.Equal(restored, mine.HealthRestored, 3);
        Assert.Equal(20f, theirs.DamageDealt, 3);
        var numbers = SceneFinder.FindObjectOfType<FloatingNumbers>()!;
        Assert.Contains("3", numbers.ShownTexts);
        // A hit on the player's cat reads as a loss.
        Assert.Contains("-20", numbers.ShownTexts);
        Assert.Contains(FloatingNumbers.HealText(restored), numbers.ShownTexts);
        // The numbers rise and go (the fight is decided first, so no new hit comes).
        game.Decide(Teams.Player);
        // A tenth of a second past the display time, so the last number is gone too.
        game.Host.AdvanceSeconds(FloatingNumbers.NumberSeconds + 0.1);
        Assert.Equal(0, numbers.ShownNumbers);
    }

    [Fact]
    public void Numbers_tell_the_sides_apart_by_form_fan_out_stay_on_the_board_and_go_with_the_fight()
    {
        using var game = new Game(seed: 7);
        var unit = game.PlayToPlacing();
        // In the corner cell a number can most easily run over the board's edge.
        game.DragToCell(unit, 0, 5);
        game.RunOutCountdown();
        var numbers = SceneFinder.FindObjectOfType<FloatingNumbers>()!;
        // Removes numbers the fight may have shown by now, so the count of 7 below holds.
        numbers.Clear();
        var enemy = game.UnitsOnBoard(Teams.Enemy)[0];
        // Six hits on the enemy at once, one on the cat standing in the board's corner.
        for (int i = 0; i < 6; i++)
            numbers.ShowHit(enemy, 7);
        numbers.ShowHit(unit, 7);
        game.Host.RunFrames(1);

        var shown = new List<(string Text, float Size, Rect Where)>();
        var labels = new List<Text>();
        SceneFinder.FindObject("FloatingNumbersLayer")!.GetComponentsInChildren(labels);
        // The name prefix picks the numbers out of whatever text the layer holds.
        foreach (var label in labels)
            if (label.SceneObject.Name.StartsWith("FloatingNumber", StringComparison.Ordinal))
                shown.Add((label.Value, label.FontSize, RectTransformUtility.ScreenRect(label.RectTransform)));
        Assert.Equal(7, shown.Count);
        var onEnemy = shown.Where(n => n.Text == "7").ToList();
        var onCat = Assert.Single(shown, n => n.Text == "-7");
        Assert.Equal(6, onEnemy.Count);
        Assert.True(onCat.Size < onEnemy[0].Size, "a hit on the player's cat is not told apart by size");
        // No two of the six stand on one spot.
        Assert.Equal(6, onEnemy.Select(n => (MathF.Round(n.Where.X), MathF.Round(n.Where.Y))).Distinct().Count());
        var board = RectTransformUtility.ScreenRect(game.Object("Board").GetComponent<RectTransform>()!);
        // Half a pixel of slack on each side allows for rounding.
        foreach (var n in shown)
            Assert.True(n.Where.X >= board.X - 0.5f && n.Where.X + n.Where.Width <= board.X + board.Width + 0.5f
                && n.Where.Y + n.Where.Height <= board.Y + board.Height + 0.5f, n.Text + " at " + n.Where + " leaves the board " + board);

        // The fight ends: the numbers go with it, before they would have faded.
        game.Decide(Teams.Player);
        Assert.Equal(0, numbers.ShownNumbers);
    }
}
