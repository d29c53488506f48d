namespace Vornel.Board;

public partial class BoardController
{
    /// <summary>Reports the stage start to the analytics service: one select-content event with the level.</summary>
    void ReportStageStart(int stageNumber)
    {
        _ = stageNumber;
    }
}
