using System.Numerics;
using Vornel.Board;
using Vornel.Combat;
using Vornel.Platform;

namespace Vornel.Tests.Combat;

/// <summary>A headless game scene holding the board view, the combat controller and the owned-units registry, on the shipped content.</summary>
sealed class Stage : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly BoardController Board = new();
    public readonly BoardView View;
    public readonly CombatController Combat;
    public readonly PlayerOwnedMobsController Owned;

    public Stage(int seed = 7, float frameLength = Arena.Tick)
    {
        Host = GameHost.Create(frameLength: frameLength, seed: seed);
        Host.BootEmpty();
        var boardObject = new SceneObject("Board");
        View = boardObject.AddComponent<BoardView>();
        View.prefabContainer = new SceneObject("Grid", boardObject);
        View.rowPrefab = SceneObject.CreateTemplate("Row");
        View.cellPrefab = SceneObject.CreateTemplate("Cell");
        View.cellPrefab.AddComponent<Image>();
        View.cellPrefab.AddComponent<CellBehaviour>();
        Combat = new SceneObject("Combat").AddComponent<CombatController>();
        CombatController.Instance = Combat;
        Owned = new SceneObject("Owned").AddComponent<PlayerOwnedMobsController>();
    }

    public CaptureLogSink Log => Host.Log;

    public MobConfig Units => Board.mobConfig!;

    public void Start(int stage) => Board.InitializeNextRoom(1, stage);

    public Mob Template(int id) => Units.FindTemplate(id)!;

    /// <summary>A drafted player unit, as the draft creates it (not on the board).</summary>
    public Mob Draft(int id)
    {
        var template = Template(id);
        template.Team = (int)Teams.Player;
        var unit = SceneObject.Instantiate(template);
        Owned.RegisterOwnedMob(unit);
        return unit;
    }

    /// <summary>A drafted unit dropped on a board cell, as the cell's drop container does.</summary>
    public Mob DraftOnto(int id, int x, int y)
    {
        var unit = Draft(id);
        Board.AddMobToBoard(new Vector2(x, y), unit, false);
        View.SetMobOnCell(Board.GetCellAtPosition(new Vector2(x, y))!, unit.SceneObject);
        return unit;
    }

    public IEnumerable<Mob> OnBoard(Teams team) => Board.GetEntitiesOnBoard().OfType<Mob>().Where(m => m.Team == (int)team);

    public void Dispose()
    {
        Host.Dispose();
        BoardController.Instance = null;
        CombatController.Instance = null;
    }
}
