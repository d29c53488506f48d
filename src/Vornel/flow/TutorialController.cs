using Vornel.Platform;

namespace Vornel.Tutorial;

/// <summary>Shows one tutorial message at a time on a panel and calls back when the player closes it.</summary>
public class TutorialController : Component
{
    public SceneObject? TutorialPanel;
    public Text? TutorialText;
    public Action? CallBackAction;

    public static TutorialController? Instance;

    protected override void OnCreate()
    {
        if (Instance == null)
            Instance = this;
    }

    public void OpenTutorial(string tutoText, Action callback)
    {
        if (TutorialText != null)
            TutorialText.Value = tutoText;
        CallBackAction = callback;
        if (TutorialPanel != null)
        {
            TutorialPanel.SetActive(true);
            // Drawn over everything else on its canvas.
            TutorialPanel.SetAsLastSibling();
        }
    }

    /// <summary>The panel's close control: the panel hides first, so a callback that opens the next message shows it.</summary>
    public void ExitTutorial()
    {
        if (TutorialPanel != null)
            TutorialPanel.SetActive(false);
        CallBackAction?.Invoke();
    }
}
