/*
 * Tests how the two arcade passwords are kept. The option password is only ever compared, so it is
 * stored as a salted hash; the match password must be read again, so it is encrypted with a key
 * held in a file of its own. The tests set them through OptionPasswords, or place clear text, weak
 * hashes or links where the code will meet them, and then search the preferences, the
 * configuration file and the log. They share static preferences and the user folder that
 * OptionsHost prepares, so the host is created first in the tests that use them.
 */
using Engine.Logging;
using Engine.Storage;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

/// <summary>The two passwords: never in clear in the preferences, the file or the log.</summary>
[Collection(CoreStatics.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class OptionPasswordsTests
{
    /// <summary>
    /// Distinctive texts, so that finding one in a file or the log can only mean that the password
    /// got there.
    /// </summary>
    private const string OptionSecret = "op-Secret-51";
    private const string MatchSecret = "match-Secret-73";

    private static string FilePath => UserFiles.GetPath("Quillfrost.cfg");

    /// <summary>
    /// Saves first, because the preferences are otherwise read from disk without the latest
    /// changes.
    /// </summary>
    private static string PrefsText()
    {
        Preferences.Save();
        return File.ReadAllText(UserFiles.GetPath(PreferencesStore.FileName));
    }

    [Fact]
    public void StoredPasswordsAreAHashAndACipherTextInPrefsFileAndLogAndStillServeTheirUse()
    {
        using var options = OptionsHost.Create();
        // Messages from other threads are captured too, since a password must not reach the log
        // from there either.
        using var log = Log.Capture(currentThreadOnly: false);
        OptionPasswords.SetOptionPassword(OptionSecret);
        OptionPasswords.SetMatchPassword(MatchSecret);
        options.Manager.SaveConfig();

        var file = File.ReadAllText(FilePath);
        var prefs = PrefsText();
        foreach (var text in new[] { file, prefs, string.Join("\n", log.Messages) })
        {
            Assert.DoesNotContain(OptionSecret, text);
            Assert.DoesNotContain(MatchSecret, text);
        }

        // The parts after the name are the iteration count, the salt and the hash, the last two in
        // Base64. The optional \r lets the pattern fit either line ending.
        Assert.Matches(@"\nOptionPassword=pbkdf2-sha512\$210000\$[A-Za-z0-9+/=]+\$[A-Za-z0-9+/=]+\r?\n", file);
        Assert.Matches(@"\nGamePassword=aesgcm\$[A-Za-z0-9+/=]+\$[A-Za-z0-9+/=]+\r?\n", file);
        Assert.True(OptionPasswords.CheckOptionPassword(OptionSecret));
        Assert.False(OptionPasswords.CheckOptionPassword(OptionSecret + "x"));
        // An empty entry must not pass once a password is set.
        Assert.False(OptionPasswords.CheckOptionPassword(string.Empty));
        Assert.Equal(MatchSecret, OptionPasswords.GetMatchPassword());

        // Read back from the file alone, the protected forms are stored unchanged and still serve.
        Preferences.DeleteAll();
        // Only the preferences were emptied. The key is a separate file and is still there, so the
        // match password can be decrypted again.
        options.Manager.LoadConfigFile();
        Assert.True(OptionPasswords.CheckOptionPassword(OptionSecret));
        Assert.Equal(MatchSecret, OptionPasswords.GetMatchPassword());
        // Protected values are taken as they are; hashing again would give a new salt and so a
        // different file.
        Assert.Equal(file, File.ReadAllText(FilePath));
    }

    [Fact]
    public void ClearPasswordsFoundInTheFileAreTakenOnceAndTheFileIsRewrittenProtected()
    {
        using var options = OptionsHost.Create();
        using var log = Log.Capture(currentThreadOnly: false);
        options.Manager.SaveConfig();
        // The saved file has both values empty, so the text put after the equals sign becomes the
        // whole value. The match password holds a space and is therefore quoted.
        var text = File.ReadAllText(FilePath)
            .Replace("OptionPassword=", "OptionPassword=" + OptionSecret)
            .Replace("GamePassword=", "GamePassword=\"" + MatchSecret + " two\"");
        File.WriteAllText(FilePath, text);

        options.Manager.LoadConfigFile();
        var rewritten = File.ReadAllText(FilePath);
        Assert.DoesNotContain(OptionSecret, rewritten);
        Assert.DoesNotContain(MatchSecret, rewritten);
        Assert.DoesNotContain(OptionSecret, PrefsText());
        Assert.DoesNotContain(MatchSecret, PrefsText());
        // The log may say that a password was found, but not which one.
        Assert.DoesNotContain(log.Messages, m => m.Contains(OptionSecret) || m.Contains(MatchSecret));
        Assert.True(OptionPasswords.CheckOptionPassword(OptionSecret));
        Assert.Equal(MatchSecret + " two", OptionPasswords.GetMatchPassword());
        Assert.Contains("config file (Quillfrost.cfg): a password found in clear is now stored protected.", log.Messages);

        // Nothing is found in clear any more: a second read rewrites nothing.
        var stamp = File.GetLastWriteTimeUtc(FilePath);
        options.Manager.LoadConfigFile();
        Assert.Equal(rewritten, File.ReadAllText(FilePath));
        // The time is compared as well, because a rewrite with the same content would not show in
        // the text.
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(FilePath));
    }

    /// <summary>
    /// The bad DefaultDifficulty stops the reading with an error, but the clear password must not
    /// stay in the file because of it. In the file the bad line even stands above the password; by
    /// version the password comes first, as it is a version-one key and DefaultDifficulty is not.
    /// </summary>
    [Fact]
    public void AClearPasswordIsProtectedInTheFileEvenWhenALaterValueFailsAndTheOtherValuesStayAsWritten()
    {
        using var options = OptionsHost.Create();
        options.Manager.SaveConfig();
        var text = File.ReadAllText(FilePath)
            .Replace("OptionPassword=", "OptionPassword=" + OptionSecret)
            .Replace("DefaultDifficulty=0", "DefaultDifficulty=hard");
        File.WriteAllText(FilePath, text);

        options.Manager.LoadConfigFile();
        var rewritten = File.ReadAllText(FilePath);
        Assert.DoesNotContain(OptionSecret, rewritten);
        // Only the password is replaced. A file written anew from the preferences would have lost
        // the operator's "hard".
        Assert.Contains("DefaultDifficulty=hard", rewritten);
        Assert.True(OptionPasswords.CheckOptionPassword(OptionSecret));
    }

    /// <summary>
    /// Three states are told apart: with no key stored any entry passes, with an empty text stored
    /// only an empty entry passes, and clearing leads back to the first state.
    /// </summary>
    [Fact]
    public void NoPasswordLeavesTheOptionsOpenAndTheEmptyOneMatchesOnlyAnEmptyEntry()
    {
        using var options = OptionsHost.Create();
        Assert.False(OptionPasswords.HasOptionPassword);
        Assert.True(OptionPasswords.CheckOptionPassword("anything"));

        OptionPasswords.SetOptionPassword(string.Empty);
        Assert.True(OptionPasswords.HasOptionPassword);
        // The empty password is stored as it is and not hashed, so the key exists with an empty
        // value.
        Assert.Equal(string.Empty, Preferences.GetString(GameManager.k_OptionPassword, "absent"));
        Assert.True(OptionPasswords.CheckOptionPassword(string.Empty));
        Assert.False(OptionPasswords.CheckOptionPassword("anything"));

        OptionPasswords.ClearOptionPassword();
        Assert.True(OptionPasswords.CheckOptionPassword("anything"));
        Assert.Equal(string.Empty, OptionPasswords.GetMatchPassword());
    }

    /// <summary>
    /// Saving protects the value in both places: the file gets the encrypted form, and the
    /// preference itself no longer holds the clear text.
    /// </summary>
    [Fact]
    public void AClearPasswordPutIntoThePreferencesByOtherMeansIsProtectedBeforeItIsWrittenAnywhere()
    {
        using var options = OptionsHost.Create();
        Preferences.SetString(GameManager.k_GamePassword, MatchSecret);
        options.Manager.SaveConfig();
        Assert.DoesNotContain(MatchSecret, File.ReadAllText(FilePath));
        Assert.DoesNotContain(MatchSecret, PrefsText());
        Assert.Equal(MatchSecret, OptionPasswords.GetMatchPassword());
    }

    [Fact]
    public void TheMatchPasswordsKeyIsAFileOnlyItsOwnerMayReadAndWithoutItTheValueIsNotRevealed()
    {
        using var options = OptionsHost.Create();
        OptionPasswords.SetMatchPassword(MatchSecret);
        var keyFile = UserFiles.GetPath(MatchPasswordCipher.KeyFileName);
        // 32 bytes are 256 bits, the longest key size AES takes.
        Assert.Equal(32, new FileInfo(keyFile).Length);
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

            // Rights widened by something else are taken back at the next use.
            File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
            // Reading the password is the use that tightens the file, so it has to come before the
            // check of the mode.
            Assert.Equal(MatchSecret, OptionPasswords.GetMatchPassword());
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }

        using var log = Log.Capture();
        // Without the key the stored value cannot be decrypted. The caller gets an empty text and
        // the log a warning, not an exception.
        File.Delete(keyFile);
        Assert.Equal(string.Empty, OptionPasswords.GetMatchPassword());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be read"));
    }

    [Fact]
    public void TheHashTakesItsOwnSaltAndIterationsAndAMalformedOneMatchesNothing()
    {
        var first = OptionPasswordHash.Hash("same");
        var second = OptionPasswordHash.Hash("same");
        // Each hash gets a fresh salt, so equal passwords do not give equal texts, and checking
        // has to take the salt out of the stored hash.
        Assert.NotEqual(first, second);
        Assert.True(OptionPasswordHash.Verify("same", first) && OptionPasswordHash.Verify("same", second));
        // In turn: nothing after the prefix, too few iterations, parts that are not Base64, no
        // prefix at all, and a well-formed hash with 209,999 iterations, one below the accepted
        // 210,000.
        foreach (var malformed in new[] { "pbkdf2-sha512$", "pbkdf2-sha512$12$AAAA$AAAA", "pbkdf2-sha512$210000$!!$??", "same", CheapHash("same", 209_999) })
        {
            Assert.False(OptionPasswordHash.IsHash(malformed));
            // Verify answers false and does not throw, although the last hash was truly made from
            // this password.
            Assert.False(OptionPasswordHash.Verify("same", malformed));
        }
    }

    [Fact]
    public void AHashOfFewerIterationsInTheFileIsAnIncorrectValueAndTheStoredPasswordStays()
    {
        using var options = OptionsHost.Create();
        OptionPasswords.SetOptionPassword(OptionSecret);
        options.Manager.SaveConfig();
        var file = File.ReadAllText(FilePath);
        var stored = Preferences.GetString(GameManager.k_OptionPassword);
        // Swaps the stored hash for a correct one of another password that differs in kind only by
        // its 1,000 iterations, so the count is the reason for the refusal.
        File.WriteAllText(FilePath, file.Replace(stored, CheapHash("guess", 1_000)));

        using var log = Log.Capture();
        options.Manager.LoadConfigFile();
        Assert.Contains(log.Messages, m => m.StartsWith("config file (Quillfrost.cfg)has incorrect value: OptionPassword of [Option] is not a usable password hash", StringComparison.Ordinal));
        // The refused value did not replace the stored one: the old password still passes and the
        // one from the file does not.
        Assert.False(OptionPasswords.CheckOptionPassword("guess"));
        Assert.True(OptionPasswords.CheckOptionPassword(OptionSecret));
    }

    /// <summary>
    /// The text is recognised as a hash by its form, so it is not hashed again as if it were a
    /// clear password. It is dropped with a warning, and from then on the options count as having
    /// no password.
    /// </summary>
    [Fact]
    public void AHashOfFewerIterationsInThePreferencesIsDroppedAndNeverTakenAsAClearPassword()
    {
        using var options = OptionsHost.Create();
        Preferences.SetString(GameManager.k_OptionPassword, CheapHash("guess", 1_000));
        using var log = Log.Capture();

        Assert.False(OptionPasswords.HasOptionPassword);
        Assert.True(OptionPasswords.CheckOptionPassword("anything"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("sets the password again", StringComparison.Ordinal));
        options.Manager.SaveConfig();
        // The value must be empty: neither the weak hash nor a new hash made from its text may
        // reach the file.
        Assert.Contains($"{N}OptionPassword={N}", File.ReadAllText(FilePath));
    }

    /// <summary>
    /// Writing, tightening and reading each meet a symbolic link in the key's place; each must
    /// leave both the link and its target alone.
    /// </summary>
    [Fact]
    public void ALinkInTheKeysPlaceIsNeverReadReplacedOrChanged()
    {
        using var options = OptionsHost.Create();
        var keyFile = UserFiles.GetPath(MatchPasswordCipher.KeyFileName);
        var outside = Path.Combine(Path.GetDirectoryName(UserFiles.Root)!, "outside-key-" + Guid.NewGuid().ToString("N"));
        // As long as a real key, so that the length cannot be the reason for the refusal.
        File.WriteAllBytes(outside, new byte[32]);
        // 0x1A4 is octal 644: the owner may read and write, group and others may read. Tightening
        // through the link would show as a changed mode.
        File.SetUnixFileMode(outside, (UnixFileMode)0x1A4);
        File.CreateSymbolicLink(keyFile, outside);
        try
        {
            using var log = Log.Capture();
            Assert.Throws<IOException>(() => OptionPasswords.SetMatchPassword(MatchSecret));
            MatchPasswordCipher.TightenKeyFile(UserFiles.Root);
            // Has the prefix and the two Base64 parts of a stored match password, so reading it
            // leads on to the key file.
            Preferences.SetString(GameManager.k_GamePassword, "aesgcm$AAAAAAAAAAAAAAAA$AAAAAAAAAAAAAAAAAAAAAA==");
            Assert.Equal(string.Empty, OptionPasswords.GetMatchPassword());

            Assert.Equal(new byte[32], File.ReadAllBytes(outside));
            Assert.Equal((UnixFileMode)0x1A4, File.GetUnixFileMode(outside));
            // The link itself is still there and was not replaced by a new key file.
            Assert.Equal(outside, new FileInfo(keyFile).LinkTarget);
            Assert.Contains(log.Messages, m => m.Contains("is a symbolic link", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    private static readonly string N = Environment.NewLine;

    /// <summary>A well-formed hash of the password with the given iteration count.</summary>
    private static string CheapHash(string password, int iterations)
    {
        var salt = new byte[16];
        // Calls the platform's PBKDF2 directly, because OptionPasswordHash.Hash takes no iteration
        // count.
        var hash = System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(
            System.Text.Encoding.UTF8.GetBytes(password), salt, iterations, System.Security.Cryptography.HashAlgorithmName.SHA512, 32);
        // The same layout as the real hashes, so that a refusal can only come from the count.
        return $"{OptionPasswordHash.Prefix}{iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }
}
