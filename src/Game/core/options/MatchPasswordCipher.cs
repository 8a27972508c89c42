using System.Security.Cryptography;
using System.Text;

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

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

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

    private static byte[]? LoadKey(string folder, bool create)
    {
        var path = Path.Combine(folder, KeyFileName);
        if (File.Exists(path))
        {
            RestrictToOwner(path);
            var key = File.ReadAllBytes(path);
            if (key.Length == KeyBytes)
            {
                return key;
            }

            Engine.Log.Warning($"The match password's key file {KeyFileName} is damaged; {(create ? "a new key replaces it" : "the stored match password cannot be read")}.");
            if (!create)
            {
                return null;
            }
        }
        else if (!create)
        {
            return null;
        }

        Directory.CreateDirectory(folder);
        var fresh = RandomNumberGenerator.GetBytes(KeyBytes);
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }

        using (var stream = new FileStream(temporary, options))
        {
            stream.Write(fresh);
            stream.Flush(flushToDisk: true);
        }

        RestrictToOwner(temporary);
        File.Move(temporary, path, overwrite: true);
        return fresh;
    }

    /// <summary>Takes away every access right but the owner's read and write, should something have widened them.</summary>
    private static void RestrictToOwner(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var mode = File.GetUnixFileMode(path);
        if (mode != OwnerOnly)
        {
            File.SetUnixFileMode(path, OwnerOnly);
        }
    }
}
