namespace Engine.Hosting;

/// <summary>
/// Where content files (images, sounds) are found: under a content root, by default <c>assets/</c> beside the
/// program, addressed by a relative path such as "sounds/hit.wav". Any thread.
/// </summary>
public static class AssetFiles
{
    /// <summary>The content folder beside the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// The full path of a content file under the root; false for an empty key, a rooted path or one that leaves
    /// the root (a key is content data and must not reach other files). The file need not exist.
    /// </summary>
    public static bool TryResolve(string root, string key, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrWhiteSpace(key) || Path.IsPathRooted(key) || key.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        var rootFull = Path.GetFullPath(root);
        var candidate = Path.GetFullPath(Path.Combine(rootFull, key));
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        if (!candidate.StartsWith(prefix, StringComparison.Ordinal))
        {
            return false;
        }

        fullPath = candidate;
        return true;
    }
}
