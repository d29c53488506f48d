using System.Numerics;

namespace Vornel.Board;

/// <summary>What the core loop asks of the board.</summary>
public interface IBoardController
{
    void InitializeNextRoom(int worldNumber, int stageNumber);

    void AddMobToBoard(Vector2 mobPosition, Mob mobInstance, bool instantiate);

    void CreateBoardSnapshot();
}

/// <summary>The stage progress display of the game scene, told the world and the current stage.</summary>
public interface IStageProgressDisplay
{
    void SetupBar(WorldConfig worldConfig);

    void SetProgress(int stage);
}
