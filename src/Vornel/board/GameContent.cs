using Vornel.Platform;

namespace Vornel.Board;

/// <summary>
/// The content the game scenes cannot be built without: the unit list and the first world, each checked as
/// it loads, and the world checked against the unit list (every level a pattern asks for is in the list).
/// </summary>
public static class GameContent
{
    public const string FirstWorldPath = BoardController.WorldPathPrefix + "1";

    /// <summary>Loads what the game needs; none when all of it loaded, else the first refused file (the root cause, as a file another one names refuses first).</summary>
    public static Resources.Refusal? FirstProblem()
    {
        var units = Resources.Load<MobConfig>(BoardController.MobListPath);
        var world = Resources.Load<WorldConfig>(FirstWorldPath);
        if (units != null && world != null)
        {
            var check = new ContentCheck(FirstWorldPath + ".json");
            bool valid = world.Validate(units, check: check);
            check.Close();
            if (!valid)
                Resources.Refuse(FirstWorldPath, check.Faults[0], check.FaultCount);
        }
        return Resources.Refusals.Count > 0 && (Resources.RefusalOf(BoardController.MobListPath) != null || Resources.RefusalOf(FirstWorldPath) != null)
            ? Resources.Refusals[0]
            : null;
    }
}
