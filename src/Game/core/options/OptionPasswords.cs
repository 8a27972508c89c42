using Engine.Storage;

namespace Quillfrost.Core;

/// <summary>
/// The two passwords of the options, kept only in protected form in the preferences and the configuration file and
/// never written to a log: the operator's option password ("Option_Password") as a salted PBKDF2 hash, checked in
/// constant time; the match password ("MP_GamePassword") encrypted under a key in an owner-only file of the
/// per-user folder, decrypted only for the local match request. An absent option password leaves the options
/// open; an empty password of either kind is stored as empty text. Main thread (it uses the preferences store).
/// </summary>
public static class OptionPasswords
{
    /// <summary>Whether an option password is set (an empty one counts; an unusable stored hash is dropped first).</summary>
    public static bool HasOptionPassword
    {
        get
        {
            DropUnusableOptionPassword();
            return Preferences.HasKey(GameManager.k_OptionPassword);
        }
    }

    /// <summary>Stores the option password's hash (empty text for the empty password).</summary>
    public static void SetOptionPassword(string password) =>
        Preferences.SetString(GameManager.k_OptionPassword, ProtectOptionPassword(password ?? string.Empty));

    /// <summary>Removes the option password: the options are open again.</summary>
    public static void ClearOptionPassword() => Preferences.DeleteKey(GameManager.k_OptionPassword);

    /// <summary>
    /// Whether the entry opens the options: always without a password; an empty stored password matches only an
    /// empty entry; otherwise the entry's hash must equal the stored one.
    /// </summary>
    public static bool CheckOptionPassword(string entered)
    {
        entered ??= string.Empty;
        if (!HasOptionPassword)
        {
            return true;
        }

        var stored = StoredOptionPassword();
        return stored.Length == 0 ? entered.Length == 0 : OptionPasswordHash.Verify(entered, stored);
    }

    /// <summary>Stores the match password encrypted (empty text for the empty password).</summary>
    public static void SetMatchPassword(string password) =>
        Preferences.SetString(GameManager.k_GamePassword, ProtectMatchPassword(password ?? string.Empty));

    /// <summary>
    /// The match password in clear, for the local match request only; empty when none is stored or the stored
    /// value cannot be read (a warning says so, without the value).
    /// </summary>
    public static string GetMatchPassword()
    {
        var stored = StoredMatchPassword();
        if (stored.Length == 0)
        {
            return string.Empty;
        }

        if (MatchPasswordCipher.TryDecrypt(stored, UserFiles.Root) is { } clear)
        {
            return clear;
        }

        Engine.Logging.Log.Warning("The stored match password cannot be read (its key is missing or does not fit); an empty one is used.");
        return string.Empty;
    }

    /// <summary>The protected form of an option password value: stored forms unchanged, clear text hashed.</summary>
    internal static string ProtectOptionPassword(string value) =>
        value.Length == 0 || OptionPasswordHash.IsHash(value) ? value : OptionPasswordHash.Hash(value);

    /// <summary>The protected form of a match password value: stored forms unchanged, clear text encrypted.</summary>
    internal static string ProtectMatchPassword(string value) =>
        value.Length == 0 || MatchPasswordCipher.IsEncrypted(value) ? value : MatchPasswordCipher.Encrypt(value, UserFiles.Root);

    /// <summary>Whether a value read from the file or the preferences is one of the two passwords in clear.</summary>
    internal static bool IsClearOptionPassword(string value) =>
        value.Length > 0 && !OptionPasswordHash.IsHash(value) && !OptionPasswordHash.IsUnusableHash(value);

    internal static bool IsClearMatchPassword(string value) => value.Length > 0 && !MatchPasswordCipher.IsEncrypted(value);

    /// <summary>
    /// The stored option password, protected first should a clear one have been stored by other means; an unusable
    /// stored hash is dropped (empty answer).
    /// </summary>
    internal static string StoredOptionPassword()
    {
        DropUnusableOptionPassword();
        var stored = Preferences.GetString(GameManager.k_OptionPassword, string.Empty);
        if (IsClearOptionPassword(stored))
        {
            stored = ProtectOptionPassword(stored);
            Preferences.SetString(GameManager.k_OptionPassword, stored);
        }

        return stored;
    }

    /// <summary>
    /// An unusable hash in the preferences (edited by hand, or of too few iterations) protects nothing and opens
    /// nothing: it is removed, so the options are open until the operator sets the password again, and it is never
    /// written on to the configuration file.
    /// </summary>
    private static void DropUnusableOptionPassword()
    {
        if (OptionPasswordHash.IsUnusableHash(Preferences.GetString(GameManager.k_OptionPassword, string.Empty)))
        {
            Preferences.DeleteKey(GameManager.k_OptionPassword);
            Engine.Logging.Log.Warning("The stored option password is not a usable hash (malformed, or of too few iterations); it is dropped, and the options are open until the operator sets the password again.");
        }
    }

    /// <summary>The stored match password, protected first should a clear one have been stored by other means.</summary>
    internal static string StoredMatchPassword()
    {
        var stored = Preferences.GetString(GameManager.k_GamePassword, string.Empty);
        if (IsClearMatchPassword(stored))
        {
            stored = ProtectMatchPassword(stored);
            Preferences.SetString(GameManager.k_GamePassword, stored);
        }

        return stored;
    }
}
