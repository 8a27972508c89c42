using Engine.Assets;
using Engine.Localization;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>The operator's default mission ("OPTION_DEFAULTMISSION", the one play-now selects): one option per campaign mission. Main thread.</summary>
[ContentType]
public sealed class MissionOptionsPopulator : DropdownPopulator
{
    /// <summary>Stores the default mission's index and saves.</summary>
    public void SetDefaultMission(int i) => Store(i);

    protected override string Key => GameManager.k_DefaultMission_Option;

    protected override IEnumerable<string> Options() =>
        (GameRunTime.Registered?.GetMissionList() ?? []).Select(m => Localization.GetTranslation(m.md?.missionDisplayNameLocTerm ?? string.Empty));

    protected override void OnChosen(int index) => SetDefaultMission(index);
}
