/*
 * Checks how a world config turns a stage number into a wave of enemy cells, and how worlds and
 * unit lists are validated. Pattern, World and Units build small configs in memory, and Describe
 * flattens a wave into one string to compare. GetStageByIndex takes only the stage number, so the
 * tests that draw a wave first create an Arena and set the unit list and the used patterns on its
 * Board. The last tests load the shipped configs and check their counts, levels and strength
 * steps.
 */
using halvoria.Utils;
using static Vornel.Tests.Combat.Arena;

namespace Vornel.Tests.Combat;

public class WorldTests
{
    /// <summary>
    /// Cells are written "x,y" and separated by spaces, so "1,2 0,2" marks two cells. Each must lie
    /// inside width and height, because the grid is indexed directly.
    /// </summary>
    static MobPatternConfig Pattern(string name, string cells, int l1 = 0, int l2 = 0, int l3 = 0, int boss = 0, int width = 5, int height = 5)
    {
        var grid = new MultiBoolArray(width, height);
        foreach (var p in cells.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var xy = p.Split(',');
            grid[int.Parse(xy[0]), int.Parse(xy[1])] = true;
        }
        return new MobPatternConfig { name = name, mobPositions = grid, Level1Characters = l1, Level2Characters = l2, Level3Characters = l3, BossCharacters = boss };
    }

    /// <summary>
    /// Adds one stage per section at the same level, so stage k asks for the k-th section's level.
    /// Tests that need another relation add stages afterwards.
    /// </summary>
    static WorldConfig World(params (int level, MobPatternConfig[] patterns)[] sections)
    {
        var world = new WorldConfig();
        foreach (var (level, patterns) in sections)
        {
            world.mobPatternSections.Add(new PatternSectionConfig { sectionLevel = level, mobPatterns = [.. patterns] });
            world.stageConfigs.Add(new StageConfig { stageDifficultyLevel = level });
        }
        return world;
    }

    /// <summary>
    /// Ids count up from 1 and go into the name: Units(1, 4) gives "L1#1" and "L4#2". A null level
    /// makes a record without a usable level, which validation must report.
    /// </summary>
    static MobConfig Units(params float?[] levels)
    {
        var config = new MobConfig();
        int id = 1;
        foreach (var level in levels)
        {
            var record = new MobRecord { id = id, name = "L" + level + "#" + id, attributes = Template(level: level).AttributeSystem.Attributes };
            id++;
            config.mobs.Add(record);
        }
        return config;
    }

    /// <summary>
    /// Keeps the order of the wave, so a comparison also checks the order of the cells. A cell
    /// without a unit prints as "-".
    /// </summary>
    static string Describe(List<Cell> wave) =>
        string.Join(" ", wave.Select(c => (int)c.position.X + "," + (int)c.position.Y + "=" + (c.entity == null ? "-" : c.entity.Name)));

    [Fact]
    public void Marked_cells_come_column_by_column_and_are_filled_level_by_level()
    {
        using var a = new Arena(seed: 3);
        a.Board.mobConfig = Units(1, 4, 1.5f);
        a.Board.pastPatterns = [];
        var world = World((1, [Pattern("p", "1,2 0,2 1,0", l1: 2, boss: 1)]));

        var wave = world.GetStageByIndex(1);
        // The cells were given as 1,2 0,2 1,0 but come back sorted by x, then y. The two level 1
        // enemies take the first two cells and the boss, drawn from the level 4 unit, takes the
        // last. The level 1.5 unit matches neither request.
        Assert.Equal("0,2=L1#1 1,0=L1#1 1,2=L4#2", Describe(wave));
    }

    [Fact]
    public void Records_beyond_the_counts_stay_empty_and_place_nothing()
    {
        using var a = new Arena();
        a.Board.mobConfig = Units(1);
        a.Board.pastPatterns = [];
        // Three cells are marked and every count is left at zero, so each cell stays in the wave
        // without a unit.
        var world = World((1, [Pattern("p", "0,0 1,0 2,0")]));
        Assert.Equal("0,0=- 1,0=- 2,0=-", Describe(world.GetStageByIndex(1)));
    }

    [Fact]
    public void With_a_seeded_source_the_draws_are_repeatable_and_patterns_are_not_reused_across_sections()
    {
        string Run()
        {
            using var a = new Arena(seed: 11);
            a.Board.mobConfig = Units(1, 1, 1, 2, 2);
            a.Board.pastPatterns = [];
            var shared = Pattern("shared", "0,0 1,0 2,1 3,2", l1: 2, l2: 2);
            var world = World(
                (1, [shared, Pattern("a", "0,0 1,1 2,2", l1: 3)]),
                (2, [shared, Pattern("b", "4,0 4,1", l2: 2)]));
            // Stage 3 goes back to level 1, so section 1 is asked twice while it shares one
            // pattern with section 2.
            world.stageConfigs.Add(new StageConfig { stageDifficultyLevel = 1 });
            var waves = new List<string>();
            for (int stage = 1; stage <= 3; stage++)
                waves.Add(Describe(world.GetStageByIndex(stage)));
            // Three stages must use up "shared", "a" and "b" once each. This holds for seed 11
            // only while it does not draw "a" and then "shared", since stage 3 would then find no
            // unused pattern in section 1.
            Assert.Equal(3, a.Board.pastPatterns.Count);
            Assert.Equal(3, a.Board.pastPatterns.Distinct().Count());
            return string.Join(" | ", waves);
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_used_pattern_is_never_drawn_again_however_often_it_comes_up()
    {
        using var a = new Arena(seed: 5);
        a.Board.mobConfig = Units(1);
        var used = Pattern("A", "0,0", l1: 1);
        var fresh = Pattern("B", "3,1", l1: 1);
        var world = World((1, [used, fresh]));
        for (int i = 0; i < 10; i++)
        {
            // The list is set anew in each round because a draw adds its pattern to it. Without
            // this, the second round would have no unused pattern left.
            a.Board.pastPatterns = [used];
            Assert.Equal("3,1=L1#1", Describe(world.GetStageByIndex(1)));
        }
    }

    /// <summary>
    /// Each row pairs a kind, which the switches in the test below turn into a world and a stage
    /// number, with a part of the error line it must cause.
    /// </summary>
    public static TheoryData<string, string> BrokenWorlds => new()
    {
        { "stage outside", "stage 2 is outside the world's 1 stages" },
        { "stage zero", "stage 0 is outside the world's 1 stages" },
        { "no section", "no pattern section has level 1" },
        { "all used", "section of level 1 has no unused pattern left" },
        { "too few cells", "marks 1 cells for 2 enemies" },
        { "missing level", "asks for 1 level 3 enemies, but the unit list has no level 3 unit" },
        { "player rows", "marks cell (0, 3) in the player's rows 3 to 5" },
        { "off board", "marks cell (6, 0), outside the 6 x 6 board" },
    };

    [Theory]
    [MemberData(nameof(BrokenWorlds))]
    public void Broken_content_gives_an_error_line_and_an_empty_wave(string kind, string message)
    {
        using var a = new Arena();
        a.Board.mobConfig = Units(1, 2);
        a.Board.pastPatterns = [];
        var good = Pattern("good", "0,0", l1: 1);
        // Kinds without an arm of their own use the good world with its single stage and fail
        // through the stage number or the used pattern instead. "no section" is built by hand
        // because World adds a section for every stage. "off board" needs a grid 7 wide, since x =
        // 6 does not fit the default width of 5.
        var world = kind switch
        {
            "no section" => new WorldConfig { stageConfigs = [new StageConfig { stageDifficultyLevel = 1 }] },
            "too few cells" => World((1, [Pattern("bad", "0,0", l1: 2)])),
            "missing level" => World((1, [Pattern("bad", "0,0", l3: 1)])),
            "player rows" => World((1, [Pattern("bad", "0,3", l1: 1)])),
            "off board" => World((1, [Pattern("bad", "6,0", l1: 1, width: 7)])),
            _ => World((1, [good])),
        };
        if (kind == "all used")
            a.Board.pastPatterns.Add(good);
        int stage = kind switch { "stage outside" => 2, "stage zero" => 0, _ => 1 };

        Assert.Empty(world.GetStageByIndex(stage));
        Assert.Contains(a.Log.Errors, e => e.StartsWith("[WorldConfig:GetStageByIndex(" + stage + ")]", StringComparison.Ordinal) && e.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_checks_the_world_and_the_unit_list_naming_the_asset()
    {
        using var a = new Arena();
        var units = Units(1, null);
        // One world carries three faults: a cell in the player's rows, a level 2 section with no
        // pattern for its stage, and a third stage whose level 7 has no section. Validation must
        // report them all and not stop at the first.
        var world = World((1, [Pattern("bad", "0,4", l1: 1)]), (2, []));
        world.stageConfigs.Add(new StageConfig { stageDifficultyLevel = 7 });
        Assert.False(units.Validate());
        Assert.False(world.Validate(units));

        var errors = a.Log.Errors.ToList();
        Assert.Contains(errors, e => e.StartsWith("[MobConfig:Validate] -> ", StringComparison.Ordinal) && e.Contains("has no Level attribute", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("stage 3 asks for difficulty 7, but no pattern section has that level", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("section of level 2 holds 0 patterns for 1 stages", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("pattern \"bad\" of section 1 marks cell (0, 4) in the player's rows", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_world_and_unit_list_load_clean()
    {
        using var a = new Arena();
        var units = Vornel.Platform.Resources.Load<MobConfig>("Configs/MobListConfig");
        var world = Vornel.Platform.Resources.Load<WorldConfig>("Configs/Levels/Worlds/World1");
        Assert.NotNull(units);
        Assert.NotNull(world);
        Assert.True(units.Validate());
        Assert.True(world.Validate(units));
        Assert.Empty(a.Log.Errors);
        Assert.True(world.stageConfigs.Count >= 10);
        Assert.True(world.mobPatternSections.Count >= 3);
        // Every class needs a level 1 unit in the shipped list, so adding a value to MobClass
        // without such a unit fails here.
        foreach (MobClass c in Enum.GetValues<MobClass>())
            Assert.Contains(units.mobs, m => m.MobClass == c && m.Level == 1);
    }

    static float Stat(Mob m, AttributeName name) => m.AttributeSystem.FindAttribute(name)!.Flat;

    [Fact]
    public void The_draft_offers_three_level_one_classes_and_each_merges_into_a_clearly_stronger_unit()
    {
        using var a = new Arena();
        var units = Vornel.Platform.Resources.Load<MobConfig>("Configs/MobListConfig")!.mobList;
        // The offer is taken to be the first three templates, so the order of the shipped list
        // matters to this test.
        var offered = units.Take(3).ToList();
        Assert.All(offered, m => Assert.Equal(1f, MobConfig.LevelOf(m)));
        Assert.Equal(3, offered.Select(m => m.MobClass).Distinct().Count());

        foreach (var first in offered)
        {
            var previous = first;
            for (int level = 2; level <= 3; level++)
            {
                // A merge takes the first template of the class one level up.
                var next = units.FirstOrDefault(m => m.MobClass == first.MobClass && MobConfig.LevelOf(m) == level);
                Assert.True(next != null, first.MobClass + " has no level " + level + " unit");
                Assert.True(Stat(next, AttributeName.HitPoints) >= 2 * Stat(previous, AttributeName.HitPoints), next.Name + " hit points");
                Assert.True(Stat(next, AttributeName.Damage) >= 2 * Stat(previous, AttributeName.Damage), next.Name + " damage");
                // Each level is compared with the one just below it, so the factors multiply: 100
                // hit points at level 1 call for at least 200 at level 2 and, if that is 200, 400
                // at level 3.
                previous = next;
            }
        }
    }

    [Fact]
    public void The_unit_list_gives_one_template_per_stored_record_made_once_and_kept_outside_every_scene()
    {
        using var a = new Arena();
        var units = Vornel.Platform.Resources.Load<MobConfig>("Configs/MobListConfig")!;
        var templates = units.mobList;
        // Compares ids and names in sequence, so a missing, extra or reordered template fails.
        Assert.Equal(units.mobs.Select(r => (r.id, r.name)), templates.Select(m => (m.id, m.Name)));
        // A second read must return the very same list, which shows that reading it does not make
        // the templates again.
        Assert.Same(templates, units.mobList);
        Assert.All(templates, m => Assert.True(m.SceneObject.IsTemplate));
        Assert.Same(templates[2], units.FindTemplate(units.mobs[2].id));
        Assert.Null(units.FindTemplate(-1));
    }
}
