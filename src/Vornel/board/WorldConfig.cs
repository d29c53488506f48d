/*
 * Holds the authored stages and enemy patterns of a world, and turns a stage number into a list of
 * cells with enemy templates. GetStageByIndex goes from the stage to the section with its
 * difficulty, draws a pattern not yet in the board's pastPatterns, checks it with FindProblem and
 * then fills its marked cells. That fill loop has no bounds checks of its own and relies on
 * FindProblem having passed first. CheckContent looks at the authored data alone, while Validate
 * also takes the board size and unit list. Pattern grids are built from text rows after JSON
 * loading, before anything reads them.
 */
using System.Text.Json.Serialization;
using halvoria.Utils;
using Vornel.Board;
using Vornel.Platform;

namespace Vornel;

/// <summary>A world ("Configs/Levels/Worlds/World" + number): its stages and its enemy patterns by difficulty.</summary>
public class WorldConfig : DataAsset, IContentRules
{
    public List<StageConfig> stageConfigs = [];
    /// <summary>
    /// Lookup takes the first section with a matching sectionLevel, so list order decides between
    /// duplicates.
    /// </summary>
    public List<PatternSectionConfig> mobPatternSections = [];

    /// <summary>The enemy wave of a stage counted from 1; broken content gives an error line and an empty wave.</summary>
    public List<Cell> GetStageByIndex(int index)
    {
        // The board supplies the used patterns, the grid size and the unit list, so a wave cannot
        // be made without it.
        var board = BoardController.Instance;
        if (board == null)
        {
            Log.Error("[WorldConfig:GetStageByIndex(" + index + ")] -> No board controller");
            return [];
        }
        if (index < 1 || index > stageConfigs.Count)
        {
            Error(index, "stage " + index + " is outside the world's " + stageConfigs.Count + " stages");
            return [];
        }
        var stage = stageConfigs[index - 1];
        var section = FindSection(stage.stageDifficultyLevel);
        if (section == null)
        {
            Error(index, "no pattern section has level " + stage.stageDifficultyLevel);
            return [];
        }

        // The used patterns live on the board, not in this asset. Each successful draw adds one,
        // so asking twice for the same stage uses up two patterns.
        board.pastPatterns ??= [];
        bool anyUnused = false;
        foreach (var p in section.mobPatterns)
            if (p != null && !board.pastPatterns.Contains(p))
                anyUnused = true;
        if (!anyUnused)
        {
            // Drawing would never stop: every pattern of the section is used already.
            Error(index, "section of level " + section.sectionLevel + " has no unused pattern left");
            return [];
        }
        MobPatternConfig pattern;
        // Draws again until it hits an unused entry, which gives each unused entry the same
        // chance. The loop can end only because the scan above found at least one.
        while (true)
        {
            var drawn = section.mobPatterns[GameRandom.Range(0, section.mobPatterns.Count)];
            if (drawn != null && !board.pastPatterns.Contains(drawn))
            {
                pattern = drawn;
                break;
            }
        }
        // Recorded before the check below, so a pattern that turns out to be unusable is not drawn
        // again for a later stage.
        board.pastPatterns.Add(pattern);

        var problem = pattern.FindProblem(board.GridX, board.GridY, board.mobConfig);
        if (problem != null)
        {
            Error(index, "pattern \"" + pattern.name + "\" " + problem);
            return [];
        }

        var wave = pattern.GetMobPositions();
        // Sorts the templates into lists by level, with level 1 at index 0 and level 4 at index 3.
        // The match is exact: a template without a level, or with one such as 2.5 or 5, goes into
        // no list and cannot be drawn.
        var byLevel = new List<Mob>[4];
        for (int level = 0; level < 4; level++)
            byLevel[level] = [];
        foreach (var template in board.mobConfig?.mobList ?? [])
            if (MobConfig.LevelOf(template) is float level && level is 1f or 2f or 3f or 4f)
                byLevel[(int)level - 1].Add(template);
        // k runs on across the levels, so the wave is filled in cell order with the lowest level
        // first. Counts of 2, 1, 0, 0 put level 1 units in wave[0] and wave[1] and a level 2 unit
        // in wave[2]. Marked cells beyond the total stay in the wave without a unit.
        int k = 0;
        var counts = pattern.CountsByLevel;
        for (int l = 0; l < 4; l++)
        {
            for (int n = 0; n < counts[l]; n++)
            {
                var candidates = byLevel[l];
                // The index stays in range because FindProblem refuses fewer marks than enemies,
                // and the draw needs a candidate because it refuses a level missing from the unit
                // list. The same template may be drawn several times.
                wave[k].SetMob(candidates[GameRandom.Range(0, candidates.Count)]);
                k++;
            }
        }
        return wave;
    }

    /// <summary>
    /// Skips null sections and returns null when no level matches; callers must handle that.
    /// </summary>
    PatternSectionConfig? FindSection(int level)
    {
        foreach (var section in mobPatternSections)
            if (section != null && section.sectionLevel == level)
                return section;
        return null;
    }

    /// <summary>
    /// Only writes the log line; the caller still has to return the empty wave itself.
    /// </summary>
    void Error(int index, string what) =>
        Log.Error("[WorldConfig:GetStageByIndex(" + index + ")] -> " + (ResourcePath ?? "world") + ": " + what + "; the stage gets no enemies", this);

    /// <summary>A world's own rules: stages, a section for each stage's difficulty with a pattern per stage, sections levels once each.</summary>
    void IContentRules.CheckContent(ContentCheck check, string path)
    {
        if (stageConfigs.Count == 0)
            check.Fault(path + ".stageConfigs", "a world must hold at least one stage");
        if (mobPatternSections.Count == 0)
            check.Fault(path + ".mobPatternSections", "a world must hold at least one pattern section");
        // Maps a level to the index of its first section. TryAdd leaves that entry alone on a
        // duplicate, so the map agrees with FindSection and the fault can name the earlier
        // section.
        var sectionByLevel = new Dictionary<int, int>();
        for (int s = 0; s < mobPatternSections.Count; s++)
        {
            var section = mobPatternSections[s];
            if (section == null)
                continue;
            if (!sectionByLevel.TryAdd(section.sectionLevel, s))
                check.Fault(path + ".mobPatternSections[" + s + "].sectionLevel", "level " + section.sectionLevel + " is already the level of mobPatternSections[" + sectionByLevel[section.sectionLevel] + "]");
        }
        // Counts the stages that share a difficulty, since they draw from one section.
        // Difficulties 1, 1, 2 give two stages for level 1 and one for level 2, so a level 1
        // section with a single pattern is a fault.
        var stagesPerLevel = new Dictionary<int, int>();
        for (int i = 0; i < stageConfigs.Count; i++)
        {
            var stage = stageConfigs[i];
            if (stage == null)
                continue;
            stagesPerLevel[stage.stageDifficultyLevel] = stagesPerLevel.GetValueOrDefault(stage.stageDifficultyLevel) + 1;
            if (!sectionByLevel.ContainsKey(stage.stageDifficultyLevel))
                check.Fault(path + ".stageConfigs[" + i + "].stageDifficultyLevel", "no pattern section has level " + stage.stageDifficultyLevel);
        }
        foreach (var (level, stages) in stagesPerLevel)
        {
            // Levels without a section were reported in the loop above, and a null pattern list is
            // passed over here.
            if (sectionByLevel.TryGetValue(level, out int s) && mobPatternSections[s].mobPatterns is { } patterns && patterns.Count < stages)
                check.Fault(path + ".mobPatternSections[" + s + "].mobPatterns", "holds " + patterns.Count + " patterns for " + stages + " stages; a pattern is used once per playthrough");
        }
    }

    /// <summary>
    /// Checks the world against the board and the unit list; every broken condition gets an error line
    /// (with a content check given, a fault at the member's JSON path).
    /// </summary>
    public bool Validate(MobConfig? mobConfig, int gridX = 6, int gridY = 6, ContentCheck? check = null)
    {
        bool ok = true;
        // Every failure goes through here, so ok turns false whether it is reported to the content
        // check or to the log. Checking carries on afterwards, so one run reports several
        // problems.
        void Fail(string path, string what)
        {
            if (check != null)
                check.Fault(path, what);
            else
                Log.Error("[WorldConfig:Validate] -> " + (ResourcePath ?? "world") + ": " + what, this);
            ok = false;
        }
        if (stageConfigs.Count == 0)
            Fail("$.stageConfigs", "the world has no stages");
        var stagesPerLevel = new Dictionary<int, int>();
        for (int i = 0; i < stageConfigs.Count; i++)
        {
            int level = stageConfigs[i].stageDifficultyLevel;
            stagesPerLevel[level] = stagesPerLevel.GetValueOrDefault(level) + 1;
            if (FindSection(level) == null)
                Fail("$.stageConfigs[" + i + "].stageDifficultyLevel", "stage " + (i + 1) + " asks for difficulty " + level + ", but no pattern section has that level");
        }
        foreach (var (level, stages) in stagesPerLevel)
        {
            var section = FindSection(level);
            if (section != null && section.mobPatterns.Count < stages)
                Fail("$.mobPatternSections[" + mobPatternSections.IndexOf(section) + "].mobPatterns", "section of level " + level + " holds " + section.mobPatterns.Count + " patterns for " + stages + " stages; a pattern is used once per playthrough");
        }
        for (int s = 0; s < mobPatternSections.Count; s++)
        {
            var section = mobPatternSections[s];
            for (int p = 0; p < section.mobPatterns.Count; p++)
            {
                var pattern = section.mobPatterns[p];
                // A null pattern gives a null problem and is skipped, which is why the name can be
                // read without a null test below. The unit list is required here, so a null
                // mobConfig fails each pattern that asks for enemies.
                var problem = pattern?.FindProblem(gridX, gridY, mobConfig);
                if (problem != null)
                    Fail("$.mobPatternSections[" + s + "].mobPatterns[" + p + "]", "pattern \"" + pattern!.name + "\" of section " + section.sectionLevel + " " + problem);
            }
        }
        return ok;
    }
}

/// <summary>
/// A stage has no number of its own: its place in stageConfigs, counted from 1, is its number, so
/// reordering the list renumbers the stages.
/// </summary>
public class StageConfig
{
    public int stageDifficultyLevel;
    public bool unlockSlot;
    public bool unlockDraw;
}

public class PatternSectionConfig
{
    /// <summary>
    /// The pool shared by all stages of this level. It needs at least as many patterns as there are
    /// such stages, because a drawn pattern is not used again.
    /// </summary>
    public List<MobPatternConfig> mobPatterns = [];
    public int sectionLevel;
}

/// <summary>
/// An enemy pattern. Stored as text rows, row 0 first, one character per column ('X' marks an
/// enemy, '.' an empty cell); the placement grid is built from them when the asset loads.
/// </summary>
public class MobPatternConfig : IJsonOnDeserialized, IContentRules
{
    /// <summary>For error lines and authoring only.</summary>
    public string name = "";

    public List<string> rows = [];

    /// <summary>
    /// Left out of the JSON because it is derived from rows on loading. Changing rows afterwards
    /// does not update it.
    /// </summary>
    [JsonIgnore]
    public MultiBoolArray mobPositions = new(5, 5);

    /// <summary>
    /// How many marked cells get a unit of each level; BossCharacters is handled as level 4.
    /// Together they may be fewer than the marks but not more.
    /// </summary>
    public int Level1Characters;
    public int Level2Characters;
    public int Level3Characters;
    public int BossCharacters;

    void IJsonOnDeserialized.OnDeserialized()
    {
        // A null list or row is refused by the load check; the grid stays empty meanwhile.
        if (rows == null || rows.Count == 0)
            return;
        // The grid is as wide as the longest row, so uneven rows still load and CheckContent can
        // report them. Rows "X.." and "X" give a grid 3 wide and 2 high.
        int width = 0;
        foreach (var row in rows)
            width = Math.Max(width, row?.Length ?? 0);
        mobPositions = new MultiBoolArray(width, rows.Count);
        for (int y = 0; y < rows.Count; y++)
            for (int x = 0; x < (rows[y]?.Length ?? 0); x++)
                mobPositions[x, y] = rows[y][x] is 'X' or 'x';
    }

    /// <summary>A pattern's rules: rows of equal length inside the enemy's rows of a 6 × 6 board, made of 'X' and '.', enough marks, no negative counts.</summary>
    void IContentRules.CheckContent(ContentCheck check, string path)
    {
        if (rows.Count == 0)
            check.Fault(path + ".rows", "a pattern must have at least one row");
        for (int y = 0; y < rows.Count; y++)
        {
            var row = rows[y];
            if (row == null)
                continue;
            // If row 0 is null, the row is compared with its own length and passes, so the message
            // never reads a missing row 0.
            if (row.Length != (rows[0]?.Length ?? row.Length))
                check.Fault(path + ".rows[" + y + "]", "has " + row.Length + " cells, row 0 has " + rows[0]!.Length + "; every row must be as long");
            foreach (char c in row)
            {
                if (c is not ('X' or 'x' or '.'))
                {
                    check.Fault(path + ".rows[" + y + "]", "holds '" + c + "'; a cell is 'X' (an enemy) or '.' (empty)");
                    break;
                }
            }
        }
        (string member, int count)[] counts = [("Level1Characters", Level1Characters), ("Level2Characters", Level2Characters), ("Level3Characters", Level3Characters), ("BossCharacters", BossCharacters)];
        foreach (var (member, count) in counts)
            if (count < 0)
                check.Fault(path + "." + member, "must not be negative, not " + count);
        // Null rows and negative counts would make the pattern check below report misleading
        // follow-on problems.
        if (rows.Exists(r => r == null) || counts.Any(c => c.count < 0))
            return;
        // No unit list is at hand here, so only the marks and counts are checked, against a 6 by 6
        // board.
        var problem = FindProblem(6, 6, null, requireUnitList: false);
        if (problem != null)
            check.Fault(path + ".rows", "the pattern " + problem);
    }

    /// <summary>One new empty record per marked cell, column by column, each column from row 0 up.</summary>
    public List<Cell> GetMobPositions()
    {
        // The column order decides which cells get the low levels. Rows "X.X" and "X.." give
        // (0,0), (0,1), (2,0).
        var result = new List<Cell>();
        for (int x = 0; x < mobPositions.Width; x++)
            for (int y = 0; y < mobPositions.Height; y++)
                if (mobPositions[x, y])
                    result.Add(new Cell { position = new System.Numerics.Vector2(x, y) });
        return result;
    }

    /// <summary>
    /// The first cast makes the whole sum long, so large authored counts cannot overflow and slip
    /// past the comparison with the marks.
    /// </summary>
    long Asked => (long)Level1Characters + Level2Characters + Level3Characters + BossCharacters;

    /// <summary>The enemies asked for at levels 1 to 4, in the order the wave is filled.</summary>
    internal int[] CountsByLevel => [Level1Characters, Level2Characters, Level3Characters, BossCharacters];

    /// <summary>What makes this pattern unusable on a board of that size with that unit list, or null.</summary>
    internal string? FindProblem(int gridX, int gridY, MobConfig? mobConfig, bool requireUnitList = true)
    {
        // Must come before the total is used: counts of 3 and -2 add up to 1, which one mark would
        // satisfy although three units would be placed.
        if (Level1Characters < 0 || Level2Characters < 0 || Level3Characters < 0 || BossCharacters < 0)
            return "asks for a negative number of enemies";
        int marked = 0;
        for (int x = 0; x < mobPositions.Width; x++)
        {
            for (int y = 0; y < mobPositions.Height; y++)
            {
                if (!mobPositions[x, y])
                    continue;
                marked++;
                // The board's edge is tested before the player's rows, so a cell beyond the last
                // row is reported as outside the board.
                if (x >= gridX || y >= gridY)
                    return "marks cell (" + x + ", " + y + "), outside the " + gridX + " x " + gridY + " board";
                if (y >= BoardController.FirstPlayerRow)
                    return "marks cell (" + x + ", " + y + ") in the player's rows " + BoardController.FirstPlayerRow + " to " + (gridY - 1);
            }
        }
        if (marked < Asked)
            return "marks " + marked + " cells for " + Asked + " enemies";
        if (!requireUnitList)
            return null;
        if (mobConfig == null)
        {
            if (Asked > 0)
                return "asks for enemies, but no unit list is loaded";
        }
        else
        {
            var counts = CountsByLevel;
            for (int l = 1; l <= 4; l++)
            {
                // A level that is not asked for may be missing from the unit list.
                if (counts[l - 1] <= 0)
                    continue;
                int level = l;
                if (!mobConfig.mobs.Exists(record => record != null && record.Level == level))
                    return "asks for " + counts[l - 1] + " level " + l + " enemies, but the unit list has no level " + l + " unit";
            }
        }
        return null;
    }
}
