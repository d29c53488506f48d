using System.Globalization;
using System.Numerics;
using System.Text;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;
using Vornel.Tests.Combat;

namespace Vornel.Tests.Balance;

/// <summary>
/// Plays World1 headless with a fixed simple policy and counts, per stage, the runs that reach it
/// and the runs that win it. The policy: every stage take the first of the three drawn options,
/// put the new unit on the first free cell of row 3, then row 4, then row 5; earlier units come
/// back from the board snapshot as the game brings them back; a win goes on, a loss ends the run.
/// With merging on, three of a kind merge as the game merges them: right after each pick and at the
/// start of each stage; with it off, no merge ever happens.
/// </summary>
static class BalanceAutoplay
{
    // A spell without an area or a spell power says so at every cast, as the rules want; that is no fault of the balance.
    // The log folds their repeats into lines of their own ("… (repeated 2 times in 4 s)").
    static readonly string[] SpellLookupLines =
    [
        "[AttributeSystem:GetAttributeByID(AreaOfEffect) -> Not found",
        "[AttributeSystem:GetAttributeByID(SpellPower) -> Not found",
    ];

    static bool IsSpellLookupLine(string error) => SpellLookupLines.Any(line => error == line || error.StartsWith(line + " (repeated ", StringComparison.Ordinal));

    /// <summary>Frames (one combat tick each) after which a combat that has not reported counts as stuck.</summary>
    const int StuckAfterFrames = 10_000;

    public sealed class Table(int stages)
    {
        public readonly int[] Reached = new int[stages];
        public readonly int[] Won = new int[stages];
        public int Seeds;
        public bool Merges;
        public int MergesMade;
        public readonly List<string> Problems = [];

        public int Stages => Reached.Length;

        /// <summary>Share of all runs that won stage n (from 1).</summary>
        public double ClearRate(int stage) => Seeds == 0 ? 0 : (double)Won[stage - 1] / Seeds;

        /// <summary>Share of the runs that reached stage n (from 1) that won it; NaN when none reached it.</summary>
        public double WinRate(int stage) => Reached[stage - 1] == 0 ? double.NaN : (double)Won[stage - 1] / Reached[stage - 1];

        public string Format()
        {
            var text = new StringBuilder();
            text.AppendLine("| Stage | Section | Reached | Won | Win rate |");
            text.AppendLine("|---|---|---|---|---|");
            for (int s = 1; s <= Stages; s++)
            {
                string rate = double.IsNaN(WinRate(s)) ? "-" : (WinRate(s) * 100).ToString("0", CultureInfo.InvariantCulture) + " %";
                text.AppendLine(CultureInfo.InvariantCulture, $"| {s} | {Levels[s - 1]} | {Reached[s - 1]} | {Won[s - 1]} | {rate} |");
            }
            text.Append(CultureInfo.InvariantCulture, $"{Seeds} runs{(Merges ? ", merging (" + MergesMade + " merges)" : ", never merging")}; {Won[Stages - 1]} cleared the world.");
            return text.ToString();
        }

        public int[] Levels = new int[stages];
    }

    /// <summary>Plays one run per seed, seeds 1 to <paramref name="seeds"/>.</summary>
    public static Table Run(int seeds, bool merge = false)
    {
        Table? table = null;
        for (int seed = 1; seed <= seeds; seed++)
            PlayOne(seed, merge, ref table);
        table!.Seeds = seeds;
        table.Merges = merge;
        return table;
    }

    static void PlayOne(int seed, bool merge, ref Table? table)
    {
        using var s = new Stage(seed);
        var results = new List<CombatResultInfo>();
        int stage = 1;
        int stageCount = 0;
        s.Combat.OnCombatFinished += result =>
        {
            results.Add(result);
            // As the game does: a win builds the next stage inside the finish.
            if (result.WinnerTeam == Teams.Player && stage < stageCount)
                s.Start(stage + 1);
        };

        s.Start(stage);
        stageCount = s.Board.worldConfig!.stageConfigs.Count;
        if (table == null)
        {
            table = new Table(stageCount);
            for (int i = 0; i < stageCount; i++)
                table.Levels[i] = s.Board.worldConfig.stageConfigs[i].stageDifficultyLevel;
        }

        while (true)
        {
            table.Reached[stage - 1]++;
            if (merge)
                table.MergesMade += MobMerger.MergeAll(s.Owned, s.Board, null).Count;
            DraftFirstOption(s);
            if (merge)
                table.MergesMade += MobMerger.MergeAll(s.Owned, s.Board, null).Count;
            s.Board.CreateBoardSnapshot();
            s.Owned.BlockDragOnAllOwnedMobs();

            results.Clear();
            s.Combat.StartCombatOnCurrentRoom();
            for (int frame = 0; frame < StuckAfterFrames && results.Count == 0; frame++)
                s.Host.RunFrames(1);
            if (results.Count != 1)
            {
                table.Problems.Add("seed " + seed + ", stage " + stage + ": " + results.Count + " results");
                return;
            }
            foreach (var error in s.Log.Errors)
                if (!IsSpellLookupLine(error))
                    table.Problems.Add("seed " + seed + ", stage " + stage + ": " + error);
            s.Log.Clear();
            if (results[0].WinnerTeam != Teams.Player)
                return;
            table.Won[stage - 1]++;
            if (stage == stageCount)
                return;
            stage++;
        }
    }

    /// <summary>Draws the three options as the draft does, takes the first and places it on the first free player cell.</summary>
    static void DraftFirstOption(Stage s)
    {
        var list = s.Units.mobList;
        var options = new Mob[3];
        for (int i = 0; i < 3; i++)
            options[i] = list[GameRandom.Range(0, 3)];
        var cell = FirstFreePlayerCell(s.Board);
        if (cell == null)
            return;
        s.DraftOnto(options[0].id, (int)cell.Value.X, (int)cell.Value.Y);
    }

    static Vector2? FirstFreePlayerCell(BoardController board)
    {
        for (int y = BoardController.FirstPlayerRow; y < board.GridY; y++)
            for (int x = 0; x < board.GridX; x++)
                if (board.GetCellAtPosition(new Vector2(x, y))?.entity == null)
                    return new Vector2(x, y);
        return null;
    }
}
