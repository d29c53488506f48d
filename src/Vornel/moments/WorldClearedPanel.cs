using System.Globalization;
using Vornel.Platform;

namespace Vornel;

/// <summary>The world's end: the world cleared, the run's figures, and the way back to the main menu.</summary>
public class WorldClearedPanel : Component
{
    public const string Title = "World cleared!";

    public Text? Stages;
    public Text? Drafted;
    public Text? Merges;
    public Text? BestCat;
    public Button? MenuButton;

    Action? onClose;

    protected override void OnStart() => MenuButton?.OnClick.AddListener(Close);

    public bool IsShown => SceneObject.ActiveSelf;

    public void Show(RunFigures figures, Action close)
    {
        onClose = close;
        if (Stages != null)
            Stages.Value = "Stages cleared: " + figures.StagesCleared.ToString(CultureInfo.InvariantCulture);
        if (Drafted != null)
            Drafted.Value = "Cats drafted: " + figures.CatsDrafted.ToString(CultureInfo.InvariantCulture);
        if (Merges != null)
            Merges.Value = "Merges: " + figures.Merges.ToString(CultureInfo.InvariantCulture);
        if (BestCat != null)
            BestCat.Value = BestCatText(figures);
        SceneObject.SetActive(true);
    }

    /// <summary>"Best cat: Whisker Archer, 45 damage": the run's best cat and what it did most.</summary>
    public static string BestCatText(RunFigures figures) => figures.BestCat() is { } best
        ? "Best cat: " + best.Name + ", " + RecapStrip.Amount(best.Dealt, best.Restored)
        : "Best cat: none yet";

    void Close()
    {
        SceneObject.SetActive(false);
        var close = onClose;
        onClose = null;
        close?.Invoke();
    }
}
