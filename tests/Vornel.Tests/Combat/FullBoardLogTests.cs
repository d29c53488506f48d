using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Vornel.Combat;
using Xunit.Abstractions;

namespace Vornel.Tests.Combat;

/// <summary>
/// Whole fights pinned line for line: the winner, the ticks and a digest of every log line (damage,
/// deaths, errors) in order. A change meant to make combat faster or leaner must leave these as they are.
/// </summary>
public class FullBoardLogTests(ITestOutputHelper output)
{
    static readonly int[] playerKinds = [1, 2, 3, 4, 5, 9, 8, 7, 14];
    static readonly int[] enemyKinds = [7, 14, 4, 5, 13, 9, 16, 17, 12];

    static (Teams winner, int ticks, int lines, string digest) Fight(int stage, int seed, bool fillEnemyHalf)
    {
        using var s = new Stage(seed);
        s.Start(stage);
        for (int x = 0; x < 6; x++)
            for (int y = 3; y < 6; y++)
                s.DraftOnto(playerKinds[(x * 3 + y) % playerKinds.Length], x, y);
        if (fillEnemyHalf)
        {
            for (int x = 0; x < 6; x++)
            {
                for (int y = 0; y < 3; y++)
                {
                    var cell = s.Board.GetCellAtPosition(new Vector2(x, y))!;
                    if (cell.entity != null)
                        continue;
                    var template = s.Template(enemyKinds[(x * 3 + y) % enemyKinds.Length]);
                    template.Team = (int)Teams.Enemy;
                    var unit = Platform.SceneObject.Instantiate(template);
                    template.Team = (int)Teams.Player;
                    s.Board.AddMobToBoard(new Vector2(x, y), unit, false);
                    s.View.SetMobOnCell(cell, unit.SceneObject);
                }
            }
        }
        s.Board.CreateBoardSnapshot();
        s.Owned.BlockDragOnAllOwnedMobs();
        s.Log.Clear();

        CombatResultInfo? result = null;
        s.Combat.OnCombatFinished += r => result ??= r;
        s.Combat.StartCombatOnCurrentRoom();
        for (int frame = 0; frame < 5000 && result == null; frame++)
            s.Host.RunFrames(1);
        Assert.NotNull(result);
        Platform.Log.Flush();

        var text = new StringBuilder();
        foreach (var entry in s.Log.Entries)
            text.Append(entry.Level == Platform.LogLevel.Error ? "E " : "I ").Append(entry.Message).Append('\n');
        var digest = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())))[..16];
        return (result.WinnerTeam, s.Combat.CombatTicks, s.Log.Entries.Count, digest);
    }

    // Pinned on the shipped content: a change of the units' figures or of the waves pins them again.
    public static TheoryData<int, int, bool, Teams, int, int, string> Fights => new()
    {
        // Each fight holds a single-target heal: every cast writes the line of its missing area.
        { 1, 1, true, Teams.Enemy, 970, 266, "B46D6597D04BEB95" },
        { 10, 9, true, Teams.Enemy, 913, 324, "244548B11F645353" },
        { 5, 3, false, Teams.Player, 68, 24, "2F1E92B6FED23635" },
    };

    [Theory]
    [MemberData(nameof(Fights))]
    public void A_full_board_fight_writes_exactly_the_same_log(int stage, int seed, bool fillEnemyHalf, Teams winner, int ticks, int lines, string digest)
    {
        var fought = Fight(stage, seed, fillEnemyHalf);
        output.WriteLine("{ " + stage + ", " + seed + ", " + fillEnemyHalf.ToString().ToLowerInvariant() + ", Teams." + fought.winner + ", " + fought.ticks + ", " + fought.lines + ", \"" + fought.digest + "\" },");
        Assert.Equal((winner, ticks, lines, digest), fought);
    }
}
