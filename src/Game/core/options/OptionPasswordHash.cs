using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Quillfrost.Core;

/// <summary>
/// The stored form of the operator's option password: a salted PBKDF2 hash ("pbkdf2-sha512$iterations$salt$hash",
/// salt and hash in base 64). Checking an entry hashes it with the stored salt and iteration count and compares in
/// constant time. A stored hash with fewer iterations than new ones get is refused as invalid, so that editing the
/// file cannot lower the cost of guessing the password. Any thread.
/// </summary>
internal static class OptionPasswordHash
{
    public const string Prefix = "pbkdf2-sha512$";

    /// <summary>The iteration count new hashes use (a current recommendation for PBKDF2 with SHA-512).</summary>
    public const int Iterations = 210_000;

    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private const int MinIterations = Iterations;
    private const int MaxIterations = 10_000_000;

    public static string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Derive(password, salt, Iterations);
        return string.Create(CultureInfo.InvariantCulture, $"{Prefix}{Iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}");
    }

    /// <summary>Whether the text is a well-formed stored hash of at least <see cref="Iterations"/> iterations.</summary>
    public static bool IsHash(string? stored) => TryParse(stored, out _, out _, out _);

    /// <summary>
    /// Whether the text claims to be a stored hash (it has the marker) but is not a usable one: malformed, or of
    /// too few or too many iterations. Such a value is never taken as a password in clear.
    /// </summary>
    public static bool IsUnusableHash(string? stored) =>
        stored is not null && stored.StartsWith(Prefix, StringComparison.Ordinal) && !IsHash(stored);

    /// <summary>Whether the entry matches the stored hash; false for a malformed one.</summary>
    public static bool Verify(string entered, string stored)
    {
        if (!TryParse(stored, out var iterations, out var salt, out var expected))
        {
            return false;
        }

        var actual = Derive(entered ?? string.Empty, salt, iterations);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA512, HashBytes);

    private static bool TryParse(string? stored, out int iterations, out byte[] salt, out byte[] hash)
    {
        iterations = 0;
        salt = [];
        hash = [];
        if (stored is null || !stored.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return false;
        }

        var parts = stored[Prefix.Length..].Split('$');
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out iterations)
            || iterations is < MinIterations or > MaxIterations)
        {
            return false;
        }

        try
        {
            salt = Convert.FromBase64String(parts[1]);
            hash = Convert.FromBase64String(parts[2]);
        }
        catch (FormatException)
        {
            return false;
        }

        return salt.Length >= 8 && hash.Length == HashBytes;
    }
}
