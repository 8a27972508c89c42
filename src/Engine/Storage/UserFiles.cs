using Engine.Runtime;

namespace Engine.Storage;

/// <summary>
/// Files in the per-user data folder of the current engine loop (the preferences live there too). Paths given to
/// it are relative to that folder and may not leave it. Main thread.
/// </summary>
public static class UserFiles
{
    /// <summary>The per-user data folder; created for its owner only (0700) if missing, tightened to that if not.</summary>
    public static string Root
    {
        get
        {
            var root = EngineLoop.Current.StorageRoot;
            PrivateFiles.EnsureFolder(root);
            return root;
        }
    }

    /// <summary>
    /// The full path of a file in the per-user folder. Throws <see cref="ArgumentException"/> for a rooted path or
    /// one that would leave the folder (such as "../x"), so a name from outside cannot point elsewhere.
    /// </summary>
    public static string GetPath(string relativePath) => Resolve(Root, relativePath);

    internal static string Resolve(string root, string relativePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        if (Path.IsPathRooted(relativePath))
        {
            throw new ArgumentException($"'{relativePath}' is not a relative path.", nameof(relativePath));
        }

        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relativePath));
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{relativePath}' leaves the user data folder.", nameof(relativePath));
        }

        return full;
    }
}
