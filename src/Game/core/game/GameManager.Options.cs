using System.Globalization;
using Engine.Assets;
using Engine.Localization;
using Engine.Runtime;
using Engine.Storage;

namespace Quillfrost.Core;

public sealed partial class GameManager
{
    public const string k_FixedPlayerSlot = "FIXED_PLAYER_SLOT";
    public const string k_DefaultPlayerName = "Default_Player_Name";
    public const string k_LanguageSettingKey = "LanguageSetting";
    public const string k_PostProcessing_Option = "PP_OPTION";
    public const string k_AA_Option = "AA_OPTION";
    public const string k_FULLSCREEN_Option = "FULLSCREEN_OPTION";
    public const string k_DefaultMission_Option = "OPTION_DEFAULTMISSION";
    public const string k_HideExtraUI_Option = "OPTION_HIDE_EXTRA_UI";
    public const string k_HideMatchType_Option = "OPTION_HIDE_MATCHTYPE_UI";
    public const string k_DefaultLocalMatch_Option = "OPTION_Default_LocalMatch";
    public const string k_HideRoomSync_Option = "OPTION_HIDE_ROOMSYNC_UI";
    public const string k_DefaultRoomSyncCenter_Option = "OPTION_Default_RoomSyncCenter";
    public const string k_OptionPassword = "Option_Password";
    public const string k_DefaultDifficulty_Option = "Option_Difficulty";
    public const string k_HideVoiceChatInGameOption = "OPTION_HIDE_VOICE_CHAT_UI";
    public const string k_VoiceChatDefaultMute_Option = "VoiceChatDefaultMute_OPTION";
    public const string k_VoiceChatDefaultDeafen_Option = "VoiceChatDefaultDeafen_OPTION";
    public const string k_GamePassword = "MP_GamePassword";
    public const string k_KeepObjectPoolBetweenGame = "KEEPOBJECTPOOLBETWEENGAME";

    /// <summary>The region key on a system whose language is not Chinese.</summary>
    public const string DefaultServerRegionKey = "ServerRegion";

    /// <summary>The player name when none is stored.</summary>
    public const string DefaultPlayerName = "Player";

    /// <summary>The interface language when none is stored.</summary>
    public const string DefaultLanguage = "English";

    /// <summary>The command-line switch of arcade mode.</summary>
    public const string ArcadeModeSwitch = "-adm";

    /// <summary>The command-line switch of the touch-screen cart mode (its own product, played offline).</summary>
    public const string CartModeSwitch = "-cart";

    /// <summary>The command-line switch of the beta server list.</summary>
    public const string BetaSwitch = "-beta";

    /// <summary>The product settings by product name, set with the scene.</summary>
    public ProductSettingMap? productSettingMap;

    /// <summary>The language names a server branch must serve; one entry, set at creation from the system language.</summary>
    [ContentIgnore]
    public List<string> serverRegionFilter { get; } = [];

    /// <summary>
    /// The preference key of the chosen game-server entry: "ServerRegion", or "ServerRegion_Chinese (Simplified)"
    /// for the rest of the process once a game manager was created on a Chinese system.
    /// </summary>
    public static string k_ServerRegionKey { get; private set; } = DefaultServerRegionKey;

    /// <summary>The system language's culture name to use in place of the machine's; for tests.</summary>
    internal static string? SystemLanguageOverride { get; set; }

    /// <summary>Whether the command line holds "-adm".</summary>
    public static bool IsArcadeMode() => Utls.HasCommandLineArgument(ArcadeModeSwitch);

    /// <summary>Whether the command line holds "-cart".</summary>
    public static bool IsCartMode() => Utls.HasCommandLineArgument(CartModeSwitch);

    /// <summary>Whether the system language is Chinese or Chinese (Simplified); Chinese (Traditional) is not.</summary>
    public static bool IsChineseSystem()
    {
        var name = SystemLanguageOverride ?? CultureInfo.CurrentUICulture.Name;
        if (!name.StartsWith("zh", StringComparison.OrdinalIgnoreCase) || (name.Length > 2 && name[2] != '-'))
        {
            return false;
        }

        return !(name.Contains("Hant", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase)
            || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// The product setting: "ArcadeMode" under "-adm", "Cartwhirl" under "-cart" (arcade mode first when both are
    /// given), else the application's product name, looked up in the product map. None found is a configuration
    /// error ("product not found"), which ends the start-up event.
    /// </summary>
    public ProductSetting GetProductSetting()
    {
        var name = IsArcadeMode() ? ProductSettingMap.ArcadeModeName : IsCartMode() ? ProductSettingMap.CartModeName : Application.ProductName;
        return productSettingMap?.Find(name) ?? throw new InvalidOperationException("product not found");
    }

    /// <summary>
    /// The game servers offered, as a new list: with "-beta" the entries of the beta list's first branch only;
    /// otherwise those of every branch of the normal list that serves one of the filter's languages (or any
    /// language); empty without a product or a list.
    /// </summary>
    public List<RegionBranchesList.ServerEntry> GetServerList()
    {
        var result = new List<RegionBranchesList.ServerEntry>();
        var product = RunTime?.activeProduct;
        if (product is null)
        {
            return result;
        }

        if (Utls.HasCommandLineArgument(BetaSwitch))
        {
            if (product.beta_serverlist?.list is { Length: > 0 } beta && beta[0] is { } first)
            {
                AddEntries(result, first);
            }

            return result;
        }

        foreach (var branch in product.serverlist?.list ?? [])
        {
            if (branch is null)
            {
                continue;
            }

            if (serverRegionFilter.Count == 0 || branch.matchAnyLanguages is not { Count: > 0 } || serverRegionFilter.Exists(branch.matchAnyLanguages.Contains))
            {
                AddEntries(result, branch);
            }
        }

        return result;
    }

    /// <summary>
    /// The entry at the stored region index: none for an empty list or a negative index; the first entry for an
    /// index past the end.
    /// </summary>
    public RegionBranchesList.ServerEntry? GetServerToUse()
    {
        var index = Preferences.GetInt(k_ServerRegionKey, 0);
        var list = GetServerList();
        if (list.Count == 0 || index < 0)
        {
            return null;
        }

        return index >= list.Count ? list[0] : list[index];
    }

    /// <summary>Stores the index of the chosen game server, then saves the configuration.</summary>
    public void SetServerRegion(int index)
    {
        Preferences.SetInt(k_ServerRegionKey, index);
        SaveConfig();
    }

    /// <summary>
    /// The system-language defaults of the creation step: on a Chinese system the filter is "Chinese (Simplified)",
    /// the region key gains that suffix and, without a stored language, the language becomes Chinese (Simplified);
    /// on any other system the filter is "English".
    /// </summary>
    private void ApplySystemLanguageDefaults()
    {
        serverRegionFilter.Clear();
        if (!IsChineseSystem())
        {
            serverRegionFilter.Add(DefaultLanguage);
            return;
        }

        serverRegionFilter.Add(ChineseSimplified);
        k_ServerRegionKey = DefaultServerRegionKey + "_" + ChineseSimplified;
        if (!Preferences.HasKey(k_LanguageSettingKey))
        {
            Preferences.SetString(k_LanguageSettingKey, ChineseSimplified);
            Localization.SetCurrentLanguage(ChineseSimplified);
        }
    }

    private static void AddEntries(List<RegionBranchesList.ServerEntry> result, RegionBranchesList.RegionBranches branch)
    {
        foreach (var entry in branch.Regions ?? [])
        {
            if (entry is not null)
            {
                result.Add(entry);
            }
        }
    }
}
