using System.Security.Cryptography;
using Engine.Logging;
using Engine.Storage;

namespace Quillfrost.Net;

/// <summary>
/// The device's unique identifier: a random 128-bit value made once per install and kept in the preferences store.
/// It is both the account and the password of the lobby login, so it is never derived from anything readable about
/// the machine, and it is never logged in the clear (logs carry <see cref="SecretText.Mask"/>). Main thread.
/// </summary>
public static class DeviceIdentity
{
    /// <summary>The preference key that holds the identifier.</summary>
    public const string PreferenceKey = "DEVICE_UNIQUE_ID";

    /// <summary>The identifier's length: 32 lower-case hex digits.</summary>
    public const int Length = 32;

    /// <summary>
    /// The stored identifier; made and saved on first use. A stored value that is not 32 hex digits (damaged or
    /// edited by hand) is replaced, since a guessable account would let another device log in as this one.
    /// </summary>
    public static string Get()
    {
        var stored = Preferences.GetString(PreferenceKey, "");
        if (IsWellFormed(stored))
        {
            return stored;
        }

        var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(Length / 2));
        Preferences.SetString(PreferenceKey, made);
        Preferences.Save();
        Log.Info("A new device identifier was made for this install: " + SecretText.Mask(made));
        return made;
    }

    internal static bool IsWellFormed(string text)
    {
        if (text.Length != Length)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
