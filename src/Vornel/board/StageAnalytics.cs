using Vornel.Platform;

namespace Vornel.Board;

public partial class BoardController
{
    /// <summary>Reports the stage start to the analytics service: one select-content event with the level.</summary>
    void ReportStageStart(int stageNumber) =>
        Analytics.LogEvent(Analytics.EventSelectContent, new AnalyticsParameter(Analytics.ParameterLevel, (long)stageNumber));
}
