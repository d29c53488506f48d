using Vornel;
using Vornel.Board;
using Vornel.Platform;

/// <summary>The progress through the world's stages: a bar and the current stage number.</summary>
public class ProgressionBarController : Component, IStageProgressDisplay
{
    public const string DoneObjectName = "DoneObject";

    // Stage markers are declared for later use; nothing creates them yet.
    public SceneObject? slotUnlockPrefab;
    public SceneObject? drawPrefab;
    public SceneObject? bossPrefab;
    public SceneObject? prefabContainer;
    public Text? stageIndexText;
    public Dictionary<int, SceneObject> prefabsDict = [];
    public Slider? slider;

    public void SetupBar(WorldConfig worldConfig)
    {
        if (slider != null && worldConfig != null)
            slider.MaxValue = worldConfig.stageConfigs.Count;
    }

    public void SetProgress(int currentStage)
    {
        if (slider != null)
            slider.Value = currentStage;
        if (stageIndexText != null)
            stageIndexText.Value = currentStage.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (prefabsDict.TryGetValue(currentStage, out var marker) && marker != null)
        {
            var done = marker.Find(DoneObjectName);
            if (done != null)
                done.SetActive(true);
        }
    }
}

/// <summary>Holds the game scene's progress; it has no behaviour yet.</summary>
public class ProgressionController : Component
{
}
