using Engine.Assets;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// The operator's fixed difficulty ("Option_Difficulty"; 0, the first option, means none and the players choose):
/// every translated difficulty option, the first kept. Main thread.
/// </summary>
[ContentType]
public sealed class DifficultyOptionsPopulator : DropdownPopulator
{
    /// <summary>Stores the fixed difficulty's index and saves.</summary>
    public void SetDefaultDifficulty(int i) => Store(i);

    protected override string Key => GameManager.k_DefaultDifficulty_Option;

    protected override IEnumerable<string> Options() =>
        GameManager.HasInstance && GameManager.Instance is { } manager ? manager.GetDifficultyOptions(false) : [];

    protected override void OnChosen(int index) => SetDefaultDifficulty(index);
}
