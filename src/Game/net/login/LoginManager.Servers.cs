using Engine.Localization;
using Engine.Storage;
using Quillfrost.Core;

namespace Quillfrost.Net;

public sealed partial class LoginManager
{
    /// <summary>The option that names the lobby server host; the last one followed by a host wins.</summary>
    public const string IpOption = "-ip";

    /// <summary>
    /// The servers to use, as a new list: with "-beta" the first branch of the beta list (whatever its languages),
    /// otherwise every branch of the normal list that serves a language of the filter or any language.
    /// </summary>
    public List<RegionBranchesList.ServerEntry> GetServerList()
    {
        var result = new List<RegionBranchesList.ServerEntry>();
        var product = GameRunTime.HasInstance ? GameRunTime.Instance?.activeProduct : null;
        if (product is null)
        {
            return result;
        }

        if (Utls.HasCommandLineArgument(GameManager.BetaSwitch))
        {
            if (product.beta_serverlist?.list is { Length: > 0 } beta && beta[0] is { } first)
            {
                Append(result, first);
            }

            return result;
        }

        foreach (var branch in product.serverlist?.list ?? [])
        {
            if (branch is null)
            {
                continue;
            }

            var languages = branch.matchAnyLanguages;
            if (serverRegionFilter.Count == 0 || languages is not { Count: > 0 } || serverRegionFilter.Exists(languages.Contains))
            {
                Append(result, branch);
            }
        }

        return result;
    }

    /// <summary>
    /// The server to use: the entry at the stored region plus the servers skipped so far; past the end the first
    /// entry (not a wrap-around); none for an empty list or a negative index.
    /// </summary>
    public RegionBranchesList.ServerEntry? GetServerToUse()
    {
        int region = Preferences.GetInt(GameManager.k_ServerRegionKey, 0);
        var list = GetServerList();
        if (list.Count == 0)
        {
            return null;
        }

        int index = region + retryConnectionCounter;
        if (index > list.Count - 1)
        {
            index = 0;
        }

        return index < 0 ? null : list[index];
    }

    /// <summary>The chosen server's address (empty without one), then the host after each "-ip" in turn, so the last wins.</summary>
    public string GetServerAddress()
    {
        var address = GetServerToUse()?.regionAddress ?? "";
        var arguments = Utls.CommandLineArguments;
        for (int i = 0; i < arguments.Count; i++)
        {
            if (string.Equals(arguments[i], IpOption, StringComparison.Ordinal) && i + 1 < arguments.Count)
            {
                address = arguments[i + 1];
                i++;
            }
        }

        return address;
    }

    /// <summary>
    /// The language filter from the system language: Chinese systems match "Chinese (Simplified)" (and start in that
    /// language unless one is stored); every other system matches "English".
    /// </summary>
    private void SetUpLanguage()
    {
        serverRegionFilter.Clear();
        if (!GameManager.IsChineseSystem())
        {
            serverRegionFilter.Add(GameManager.DefaultLanguage);
            return;
        }

        serverRegionFilter.Add(GameManager.ChineseSimplified);
        if (!Preferences.HasKey(k_LanguageSettingKey))
        {
            Preferences.SetString(k_LanguageSettingKey, GameManager.ChineseSimplified);
            Localization.SetCurrentLanguage(GameManager.ChineseSimplified);
        }
    }

    private static void Append(List<RegionBranchesList.ServerEntry> result, RegionBranchesList.RegionBranches branch)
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
