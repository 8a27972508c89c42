using Engine.Assets;
using Engine.Random;
using Engine.Runtime;
using Engine.Storage;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// The player-name field of the menu: on enabling it shows the name typed last ("PlayerEnterName_UI"), or makes a
/// default of an upper-case letter, a digit, a letter and a digit ("K7Q2") from the engine's generator seeded with
/// the clock and the device; on disabling a name in the field is stored. Enabling also forgets a custom mission
/// choice, so the menu's default mission applies again. Main thread.
/// </summary>
[ContentType]
public sealed class SavePlayerNameUI : Component
{
    /// <summary>The preferences key of the typed name.</summary>
    public const string PlayerNameKey = "PlayerEnterName_UI";

    public UIInputField? playerNameInputField;

    /// <summary>Empties the field and forgets the stored name.</summary>
    public void ClearNameField()
    {
        playerNameInputField?.SetTextWithoutNotify(string.Empty);
        Preferences.DeleteKey(PlayerNameKey);
        Preferences.Save();
    }

    /// <summary>A letter, a digit, a letter and a digit drawn from the engine's generator in that order.</summary>
    public static string DrawDefaultName()
    {
        Span<char> name = stackalloc char[4];
        name[0] = (char)('A' + EngineRandom.Range(0, 26));
        name[1] = (char)('0' + EngineRandom.Range(0, 10));
        name[2] = (char)('A' + EngineRandom.Range(0, 26));
        name[3] = (char)('0' + EngineRandom.Range(0, 10));
        return new string(name);
    }

    protected override void OnEnable()
    {
        if (GameRunTime.Registered is { } runTime)
        {
            runTime.setByCustomMissionSelector = false;
        }

        if (playerNameInputField is not { } field)
        {
            return;
        }

        if (Preferences.HasKey(PlayerNameKey))
        {
            field.SetTextWithoutNotify(Preferences.GetString(PlayerNameKey, string.Empty));
        }

        if (field.Text.Length == 0)
        {
            var device = GameRunTime.DeviceInfo?.DeviceUniqueIdentifier ?? string.Empty;
            EngineRandom.InitState(unchecked((int)RandomKeeper.SeedFor(TimeProvider.System.GetUtcNow()) + TextHash.Compute(device)));
            field.SetTextWithoutNotify(DrawDefaultName());
        }
    }

    protected override void OnDisable()
    {
        if (playerNameInputField is { Text.Length: > 0 } field)
        {
            Preferences.SetString(PlayerNameKey, field.Text);
            Preferences.Save();
        }
    }
}
