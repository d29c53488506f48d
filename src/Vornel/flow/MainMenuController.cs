using Vornel;
using Vornel.Platform;

/// <summary>The main menu: its play button starts a new playthrough.</summary>
public class MainMenuController : Component
{
    public Button? playScreenButton;

    protected override void OnStart()
    {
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
