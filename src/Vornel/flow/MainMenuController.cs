using Vornel;
using Vornel.Platform;

/// <summary>The main menu: its play button starts a new playthrough.</summary>
public class MainMenuController : Component
{
    public Button? playScreenButton;

    protected override void OnStart()
    {
        // While the menu shows, the game scene's content is read in the background.
        ScenePreparation.StartOnce();
        if (playScreenButton != null)
            playScreenButton.OnClick.AddListener(OnPlayScreenButton);
    }

    public void OnPlayScreenButton() => SceneLoader.Load(GameScenes.CoreLoop);

    protected override void OnDestroyed()
    {
        if (playScreenButton != null)
            playScreenButton.OnClick.RemoveAllListeners();
    }
}
