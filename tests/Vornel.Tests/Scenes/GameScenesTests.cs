using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Tests.Scenes;

public class GameScenesTests
{
    static HeadlessHost BootArena()
    {
        var host = GameHost.Create(seed: 3);
        GameScenes.Register(host.Engine);
        host.Boot(ArenaScene.Name);
        host.RunFrames(1);
        return host;
    }

    [Fact]
    public void The_arena_fights_a_stage_to_its_end_and_space_leaves_it()
    {
        using var host = BootArena();

        var combat = SceneFinder.FindObjectOfType<CombatController>()!;
        CombatResultInfo? result = null;
        combat.OnCombatFinished += r => result ??= r;
        // A combat is won or lost within its time limit (plus the pause before it starts).
        host.AdvanceSeconds(2 + combat.MaxCombatSeconds * 1.5);
        Assert.NotNull(result);

        host.PressKey("space");
        host.RunFrames(2);
        Assert.Equal(GameScenes.MainMenu, SceneLoader.ActiveSceneName);
        // A single-target heal looks its spell's area up on every cast, which writes a "Not found" line by design
        // (and the log's count of its repeats).
        const string notFound = "[AttributeSystem:GetAttributeByID(AreaOfEffect) -> Not found";
        Assert.All(host.Log.Errors, line => Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(notFound) + @"( \(repeated (once|[\d,]+ times) in [\d.]+ s\))?$", line));
    }

    [Fact]
    public void The_arena_names_its_stage_and_counts_its_setup_down_second_by_second_into_the_next_stage()
    {
        using var host = BootArena();
        var title = SceneFinder.FindObject("Title")!.GetComponent<Text>()!;
        var result = SceneFinder.FindObject("Result")!.GetComponent<Text>()!;
        var director = SceneFinder.FindObjectOfType<ArenaDirector>()!;

        Assert.Equal("Arena: stage 1", title.Value);
        var shown = new List<string>();
        while (director.SettingUp)
        {
            if (shown.Count == 0 || shown[^1] != result.Value)
                shown.Add(result.Value);
            host.RunFrames(1);
        }
        Assert.Equal(Enumerable.Range(1, 8).Reverse().Select(n => "Drag your cats: " + n), shown);

        var combat = SceneFinder.FindObjectOfType<CombatController>()!;
        CombatResultInfo? fought = null;
        combat.OnCombatFinished += r => fought ??= r;
        for (int frame = 0; fought == null && frame < 60 * 90; frame++)
            host.RunFrames(1);
        Assert.NotNull(fought);
        // The result stays 2.5 s, then the next stage is built.
        host.AdvanceSeconds(3);
        // The next stage after a win, the first again after a loss, each with its own title and countdown.
        Assert.Equal(fought!.WinnerTeam == Teams.Player ? "Arena: stage 2" : "Arena: stage 1", title.Value);
        Assert.Equal("Drag your cats: 8", result.Value);
    }
}
