/*
 * Checks the tutorial panel and the progress bar on their own, in an empty headless scene instead
 * of a running game. Each test builds the scene objects, assigns the controller's fields by hand
 * and then calls the controller directly, so a field the controller comes to need must be wired
 * here too.
 */
using Vornel.Board;
using Vornel.Platform;
using Vornel.Tutorial;

namespace Vornel.Tests.Flow;

public class PanelTests
{
    [Fact]
    public void The_tutorial_shows_the_last_opened_text_and_calls_only_its_callback_once_after_hiding()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var panel = new SceneObject("TutorialPanel");
        panel.SetActive(false);
        var tutorial = new SceneObject("Tutorial").AddComponent<TutorialController>();
        tutorial.TutorialPanel = panel;
        tutorial.TutorialText = new SceneObject("TutorialText", panel).AddComponent<Text>();
        host.RunFrames(1);
        Assert.Same(tutorial, TutorialController.Instance);

        var calls = new List<string>();
        tutorial.OpenTutorial("first", () => calls.Add("first"));
        // The callback notes the panel's state while it runs. "second:False" therefore proves that
        // the panel was hidden first, and the missing "first" proves that a second opening
        // replaces the earlier callback.
        tutorial.OpenTutorial("second", () => calls.Add("second:" + panel.ActiveSelf));
        Assert.True(panel.ActiveSelf);
        Assert.Equal("second", tutorial.TutorialText.Value);

        tutorial.ExitTutorial();
        Assert.False(panel.ActiveSelf);
        Assert.Equal(["second:False"], calls);
    }

    [Fact]
    public void The_progress_bar_spans_the_worlds_stages_and_shows_the_current_one()
    {
        using var host = new HeadlessHost();
        host.BootEmpty();
        var bar = new SceneObject("Progress").AddComponent<ProgressionBarController>();
        bar.slider = new SceneObject("slider", bar.SceneObject).AddComponent<Slider>();
        bar.stageIndexText = new SceneObject("stageIndexText", bar.SceneObject).AddComponent<Text>();
        var marker = new SceneObject("Marker");
        var done = new SceneObject(ProgressionBarController.DoneObjectName, marker);
        done.SetActive(false);
        // The marker is registered under stage 4, so progress 3 must leave its done object off and
        // progress 4 must switch it on.
        bar.prefabsDict[4] = marker;
        var world = new WorldConfig();
        for (int i = 0; i < 10; i++)
            world.stageConfigs.Add(new StageConfig());

        bar.SetupBar(world);
        bar.SetProgress(3);
        // The maximum of 10 comes from the ten stages added above, not from a setting of the
        // slider.
        Assert.Equal((10f, 3f, "3"), (bar.slider.MaxValue, bar.slider.Value, bar.stageIndexText.Value));
        Assert.False(done.ActiveSelf);
        bar.SetProgress(4);
        Assert.True(done.ActiveSelf);
    }
}
