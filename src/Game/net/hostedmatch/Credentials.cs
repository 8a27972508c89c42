using System.Text.RegularExpressions;
using Engine.Logging;

namespace Quillfrost.Net;

/// <summary>
/// Loads the hosted-match service keys from the file named after "--credentials" on the command line and registers
/// them as the credential profile <see cref="profileName"/>. The file is the one the service's console hands out: a
/// line of comma-separated column names (among them "Access key ID" and "Secret access key") and a line of values.
/// The keys are the user's: they go to the credential store in memory and never to the log. Main thread.
/// </summary>
public static partial class Credentials
{
    /// <summary>The command-line option that names the credentials file.</summary>
    public const string Option = "--credentials";

    /// <summary>The name under which the keys are registered and looked up.</summary>
    public static string profileName { get; set; } = "quillfrost-hosted-match";

    /// <summary>Install with the game's command line into the default service's store.</summary>
    public static bool Install() => Install(Quillfrost.Core.Utls.CommandLineArguments, LocalHostedMatchService.Shared.CredentialStore);

    /// <summary>
    /// Goes through the arguments except the last; at each "--credentials" reads the file after it and registers
    /// its keys, stopping at the first file that gives valid ones. Every failure is logged and the scan goes on.
    /// Answers whether a profile was registered.
    /// </summary>
    public static bool Install(IReadOnlyList<string> arguments, HostedMatchCredentialStore store)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        ArgumentNullException.ThrowIfNull(store);
        for (int i = 0; i < arguments.Count - 1; i++)
        {
            if (!string.Equals(arguments[i], Option, StringComparison.Ordinal))
            {
                continue;
            }

            Say(":) LOADING CREDENTIALS STARTED. Install(): --credentials qualifier detected.\n");
            var path = arguments[i + 1];
            if (!File.Exists(path))
            {
                Say(":( LOADING CREDENTIALS FAILED. Install(): Specified credentials file does not exist.");
                continue;
            }

            if (TryRead(File.ReadAllLines(path), out var credentials, out var failure))
            {
                store.RegisterProfile(profileName, credentials);
                Say(":) PROFILE REGISTERED SUCCESSFULLY.");
                return true;
            }

            Say(failure);
        }

        return false;
    }

    /// <summary>
    /// Reads the two lines of a credentials file: the keys from the value line at the positions of their column
    /// names, each checked against its pattern. On failure the answer names what was wrong, in the log's words.
    /// </summary>
    public static bool TryRead(IReadOnlyList<string> lines, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out HostedMatchCredentials? credentials, out string failure)
    {
        ArgumentNullException.ThrowIfNull(lines);
        credentials = null;
        if (lines.Count != 2)
        {
            failure = ":( LOADING CREDENTIALS FAILED. Install(): Specified credentials file contains more or less than one set of credentials.";
            return false;
        }

        var names = lines[0].Split(',');
        var values = lines[1].Split(',');
        string? accessKey = null;
        string? secretKey = null;
        for (int i = 0; i < names.Length; i++)
        {
            var value = i < values.Length ? values[i] : null;
            if (names[i] == "Access key ID")
            {
                accessKey = value;
            }
            else if (names[i] == "Secret access key")
            {
                secretKey = value;
            }
        }

        if (accessKey is null || !AccessKeyPattern().IsMatch(accessKey))
        {
            failure = ":( LOADING CREDENTIALS FAILED. Install(): Specified credentials file contains invalid access key or no access key.";
            return false;
        }

        if (secretKey is null || !SecretKeyPattern().IsMatch(secretKey))
        {
            failure = ":( LOADING CREDENTIALS FAILED. Install(): Specified credentials file contains invalid secret key or no secret key.";
            return false;
        }

        credentials = new HostedMatchCredentials(accessKey, secretKey);
        failure = "";
        return true;
    }

    /// <summary>Every line of the loader ends with a line break.</summary>
    private static void Say(string line) => Log.Info(line.EndsWith('\n') ? line : line + "\n");

    [GeneratedRegex("^[A-Z0-9]{20}$", RegexOptions.CultureInvariant)]
    private static partial Regex AccessKeyPattern();

    [GeneratedRegex("^[A-Za-z0-9/+=]{40}$", RegexOptions.CultureInvariant)]
    private static partial Regex SecretKeyPattern();
}
