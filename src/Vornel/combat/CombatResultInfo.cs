namespace Vornel.Combat;

/// <summary>The outcome of one finished combat.</summary>
public class CombatResultInfo
{
    public Teams WinnerTeam;

    /// <summary>Declared for rewards; nothing fills it yet, so it reads 0.</summary>
    public float AliveMobsPercentage;
}

public interface ICombatController
{
    event Action<CombatResultInfo>? OnCombatFinished;

    void StartCombatOnCurrentRoom();
}
