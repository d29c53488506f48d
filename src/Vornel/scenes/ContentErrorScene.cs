using System.Collections;
using Vornel.Board;
using Vornel.Platform;

namespace Vornel;

/// <summary>
/// Shown in place of a game scene whose content was refused: a panel naming the file and its first fault,
/// and that the log has the rest. Nothing else runs; "space" or the back button return to "Main".
/// </summary>
public static class ContentErrorScene
{
    public const string Title = "Some game content could not be loaded";
    public const string LogHint = "The log (vornel.log) lists every fault.";

    /// <summary>A scene builder that builds the scene, or the message panel when the content it needs was refused.</summary>
    public static Action Guard(Action build) => () =>
    {
        ScenePreparation.WaitUntilDone();
        var problem = GameContent.FirstProblem();
        if (problem == null)
            build();
        else
            Build(problem);
    };

    /// <summary>The same for a scene built in steps: the message panel in one step when the content was refused.</summary>
    public static Func<IEnumerable> Guard(Func<IEnumerable> steps) => () => Guarded(steps);

    static IEnumerable Guarded(Func<IEnumerable> steps)
    {
        ScenePreparation.WaitUntilDone();
        var problem = GameContent.FirstProblem();
        if (problem != null)
        {
            Build(problem);
            yield break;
        }
        foreach (var step in steps())
            yield return step;
    }

    public static void Build(Resources.Refusal problem)
    {
        var root = Canvas.Create("ContentErrorCanvas").SceneObject;
        Theme.Backdrop(root);
        var panel = Ui.Panel("ContentErrorPanel", root, Place.Center(980, 1020)).SceneObject;
        Ui.Label("ContentErrorTitle", panel, Place.Top(50, 900, 170), Title, Theme.HeadingSize, Theme.AccentWarm);
        Ui.Label("ContentErrorFile", panel, Place.Top(240, 900, 90), problem.File, Theme.BodySize, Theme.Accent);
        Ui.Label("ContentErrorText", panel, Place.Top(360, 900, 320), FaultText(problem), Theme.SmallSize, alignment: TextAnchor.UpperCenter);
        var more = problem.FaultCount > 1 ? "It has " + problem.FaultCount + " faults. " : "";
        Ui.Label("ContentErrorHint", panel, Place.Top(690, 900, 100), more + LogHint, Theme.SmallSize, Theme.MutedText);
        var back = Ui.Button("ContentErrorBackButton", panel, Place.Top(820, 560, 150), "Back to menu", secondary: true);
        var controller = new SceneObject("ContentError").AddComponent<ContentErrorController>();
        back.OnClick.AddListener(controller.Back);
    }

    // The fault line starts with the file; the panel names the file above it, so the text starts at the JSON path.
    // The theme's font has no comparison signs, so they are spelled out.
    static string FaultText(Resources.Refusal problem)
    {
        var text = problem.FirstFault.StartsWith(problem.File + " ", StringComparison.Ordinal) ? problem.FirstFault[(problem.File.Length + 1)..] : problem.FirstFault;
        return text.Replace("≥", ">=", StringComparison.Ordinal).Replace("≤", "<=", StringComparison.Ordinal);
    }
}

/// <summary>The message panel's keys: "space" goes back to the main menu.</summary>
public sealed class ContentErrorController : Component, IUpdatable
{
    public void OnUpdate()
    {
        if (Keyboard.WentDown("space"))
            Back();
    }

    public void Back() => SceneLoader.Load(GameScenes.MainMenu);
}
