using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Tests.Scenes;

public class GameScenesTests
{
    [Fact]
    public void The_arena_fights_a_stage_to_its_end_and_space_leaves_it()
    {
        using var host = GameHost.Create(seed: 3);
        GameScenes.Register(host.Engine);
        host.Boot(ArenaScene.Name);
        host.RunFrames(1);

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
}
