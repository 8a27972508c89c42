namespace Quillfrost.Net;

/// <summary>
/// The user's keys for the hosted-match service: an access key id and its secret key. The secret lives only in
/// memory: it is never written to a log, a file or a preference, and <see cref="ToString"/> shows only the key id's
/// last four characters. Immutable; any thread.
/// </summary>
public sealed class HostedMatchCredentials(string accessKeyId, string secretAccessKey)
{
    public string AccessKeyId { get; } = accessKeyId ?? "";

    /// <summary>The secret key; handed to the service client alone.</summary>
    internal string SecretAccessKey { get; } = secretAccessKey ?? "";

    public override string ToString() =>
        "credentials ****" + (AccessKeyId.Length >= 4 ? AccessKeyId[^4..] : "");
}
