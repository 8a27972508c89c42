using System.Security.Cryptography;
using System.Text;

namespace Quillfrost.Net;

/// <summary>
/// Log-safe forms of secrets. The device's unique identifier is both the account and the password of the login, so
/// it is never written, shown or sent as a name in the clear; logs carry a short tag that tells two devices apart
/// without revealing either. Any thread.
/// </summary>
public static class SecretText
{
    /// <summary>
    /// A tag for a secret: "#" followed by eight hex digits of its SHA-256 hash, and its length; "(empty)" for an
    /// empty text. The tag is the same for the same text in every run.
    /// </summary>
    public static string Mask(string? secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            return "(empty)";
        }

        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(secret), hash);
        return "#" + Convert.ToHexStringLower(hash[..4]) + "/" + secret.Length;
    }

    /// <summary>
    /// A display name for an avatar made from an account name: the account itself, unless it is the device's
    /// secret identifier, which would then be shown to every player of a scene group; in that case "Player" and
    /// the first four hex digits of the tag.
    /// </summary>
    public static string AvatarNameFor(string account, string deviceUniqueId)
    {
        if (string.IsNullOrEmpty(account) || !string.Equals(account, deviceUniqueId, StringComparison.Ordinal))
        {
            return account ?? "";
        }

        return "Player-" + Mask(account).Substring(1, 4);
    }
}
