using System.Diagnostics.CodeAnalysis;

namespace Quillfrost.Net;

/// <summary>
/// Named credential profiles of the hosted-match service, held in memory for the life of the process and never
/// written anywhere. Thread-safe.
/// </summary>
public sealed class HostedMatchCredentialStore
{
    private readonly Dictionary<string, HostedMatchCredentials> profiles = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    /// <summary>Adds or replaces the profile.</summary>
    public void RegisterProfile(string name, HostedMatchCredentials credentials)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(credentials);
        lock (gate)
        {
            profiles[name] = credentials;
        }
    }

    public bool TryGetProfile(string name, [NotNullWhen(true)] out HostedMatchCredentials? credentials)
    {
        lock (gate)
        {
            return profiles.TryGetValue(name ?? "", out credentials);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            profiles.Clear();
        }
    }
}
