using Vornel;
using Vornel.Platform;

/// <summary>The main menu: its play button starts a new playthrough; its continue button, when a run was left, goes on with it.</summary>
public class MainMenuController : Component, IUpdatable
{
    public Button? playScreenButton;
    public Button? continueButton;

    /// <summary>The run the continue button goes on with.</summary>
    public SavedRunFile? savedRun;

    protected override void OnStart()
    {
        // While the menu shows, the game scene's content is read in the background.
        ScenePreparation.StartOnce();
        if (playScreenButton != null)
            playScreenButton.OnClick.AddListener(OnPlayScreenButton);
        if (continueButton != null)
            continueButton.OnClick.AddListener(OnContinueButton);
    }

    // The menu's spare frame time finishes the game scene's preparation, a little each frame.
    public void OnUpdate() => ScenePreparation.RehearseNextCopy();

    public void OnPlayScreenButton()
    {
        SavedRun.Pending = null;
        SceneLoader.Load(GameScenes.CoreLoop);
    }

    public void OnContinueButton()
    {
        SavedRun.Pending = savedRun;
        SceneLoader.Load(GameScenes.CoreLoop);
    }

    protected override void OnDestroyed()
    {
        if (playScreenButton != null)
            playScreenButton.OnClick.RemoveAllListeners();
        if (continueButton != null)
            continueButton.OnClick.RemoveAllListeners();
    }
}
