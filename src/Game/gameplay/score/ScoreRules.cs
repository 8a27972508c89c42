using System.Runtime.CompilerServices;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// The score rules as the game core and the registry reach them: the core's <see cref="IScoreRules"/> answered by
/// <see cref="ScoreUtls"/>, and the registry's total-score recompute. Both are installed as the game's assembly
/// loads, so every start (the program, a test rig) has them. Main thread.
/// </summary>
public sealed class ScoreRules : IScoreRules
{
    private static readonly Func<Protocol.ArrayInt, int> TotalScore = ScoreUtls.CalculateTotalScoreFromArrayInt;

    /// <inheritdoc/>
    public void GetPlayerScoreData(List<PlayerScore> rows, bool sortByScore) => ScoreUtls.GetPlayerScoreData_V2(ref rows, sortByScore);

    /// <inheritdoc/>
    public string DifficultyModeKey(int playerCount, byte difficulty) => ScoreUtls.DifficultyModeKey(playerCount, difficulty);

#pragma warning disable CA2255 // Only this assembly's own core and registry read the registration.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        IScoreRules.Current = new ScoreRules();
        NetObjManager.TotalScoreCalculator = TotalScore;
    }
}
