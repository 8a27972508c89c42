using System.Security.Cryptography;
using System.Text;
using Engine.Storage;

namespace Quillfrost.Core;

/// <summary>
/// The stored form of the match password, which must be handed in clear to a local match request: AES-GCM under a
/// 256-bit key kept in a file of the per-user folder that only its owner may read ("aesgcm$nonce$ciphertext",
/// base 64; the tag is appended to the ciphertext). The key file is made on the first encryption. Any thread, but
/// one caller at a time per folder.
/// </summary>
internal static class MatchPasswordCipher
{
    public const string Prefix = "aesgcm$";

    /// <summary>The key file's name in the per-user folder.</summary>
    public const string KeyFileName = "match-password.key";

    private const int KeyBytes = 32;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;

    public static bool IsEncrypted(string? stored) => TryParse(stored, out _, out _);

    public static string Encrypt(string password, string folder)
    {
        var key = LoadKey(folder, create: true)!;
        var nonce = RandomNumberGenerator.GetBytes(NonceBytes);
        var plain = Encoding.UTF8.GetBytes(password);
        var sealedBytes = new byte[plain.Length + TagBytes];
        using (var aes = new AesGcm(key, TagBytes))
        {
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(0, plain.Length), sealedBytes.AsSpan(plain.Length));
        }

        CryptographicOperations.ZeroMemory(key);
        return Prefix + Convert.ToBase64String(nonce) + "$" + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>The password, or none when the value is malformed, the key is missing or the value was not made under it.</summary>
    public static string? TryDecrypt(string stored, string folder)
    {
        if (!TryParse(stored, out var nonce, out var sealedBytes))
        {
            return null;
        }

        var key = LoadKey(folder, create: false);
        if (key is null)
        {
            return null;
        }

        var plain = new byte[sealedBytes.Length - TagBytes];
        try
        {
            using var aes = new AesGcm(key, TagBytes);
            aes.Decrypt(nonce, sealedBytes.AsSpan(0, plain.Length), sealedBytes.AsSpan(plain.Length), plain);
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptographicException)
        {
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    private static bool TryParse(string? stored, out byte[] nonce, out byte[] sealedBytes)
    {
        nonce = [];
        sealedBytes = [];
        if (stored is null || !stored.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return false;
        }

        var parts = stored[Prefix.Length..].Split('$');
        if (parts.Length != 2)
        {
            return false;
        }

        try
        {
            nonce = Convert.FromBase64String(parts[0]);
            sealedBytes = Convert.FromBase64String(parts[1]);
        }
        catch (FormatException)
        {
            return false;
        }

        return nonce.Length == NonceBytes && sealedBytes.Length >= TagBytes;
    }

    /// <summary>
    /// Takes every right but the owner's away from an existing key file of the owner's, should an earlier version
    /// or something else have widened them; a link or another user's file is left alone. Called at start.
    /// </summary>
    public static void TightenKeyFile(string folder) => PrivateFiles.TightenFile(Path.Combine(folder, KeyFileName));

    /// <summary>
    /// The key from the folder's key file, or a new one (with <paramref name="create"/>) written atomically for the
    /// owner only when there is none or it is damaged. A link, a folder or another kind of file in the key's place
    /// is never read, replaced or changed: with <paramref name="create"/> that throws <see cref="IOException"/>,
    /// without it the answer is none.
    /// </summary>
    private static byte[]? LoadKey(string folder, bool create)
    {
        var path = Path.Combine(folder, KeyFileName);
        TightenKeyFile(folder);
        var read = PrivateFiles.Read(path, KeyBytes * 4);
        switch (read.Status)
        {
            case PrivateFileStatus.Read when read.Bytes.Length == KeyBytes:
                return read.Bytes;
            case PrivateFileStatus.Missing when !create:
                return null;
            case PrivateFileStatus.Missing:
                break;
            case PrivateFileStatus.NotRegular or PrivateFileStatus.Failed:
                var problem = $"The match password's key file {KeyFileName} {read.Problem}; it is left alone";
                if (create)
                {
                    throw new IOException(problem + " and no match password can be stored.");
                }

                Engine.Logging.Log.Warning(problem + ".");
                return null;
            default:
                Engine.Logging.Log.Warning($"The match password's key file {KeyFileName} is damaged; {(create ? "a new key replaces it" : "the stored match password cannot be read")}.");
                if (!create)
                {
                    return null;
                }

                break;
        }

        var fresh = RandomNumberGenerator.GetBytes(KeyBytes);
        PrivateFiles.Write(path, fresh);
        return fresh;
    }
}
