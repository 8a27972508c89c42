namespace Engine.Storage;

/// <summary>Where per-user data lives by default. Any thread.</summary>
public static class StoragePaths
{
    /// <summary>The folder name under the user's data home.</summary>
    public const string ProductFolder = "Quillfrost";

    /// <summary>
    /// The per-user data folder: <c>$XDG_DATA_HOME/Quillfrost</c> when that variable holds an absolute path, else
    /// <c>~/.local/share/Quillfrost</c>. Nothing is created.
    /// </summary>
    public static string DefaultUserDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, ProductFolder);
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            home = Path.GetTempPath();
        }

        return Path.Combine(home, ".local", "share", ProductFolder);
    }

    /// <summary>
    /// Why a data folder that is a symbolic link may not be used: the link, or the folder it leads to, belongs to
    /// another user, or it leads to no folder. None when the folder is no link (or is missing), or when the link
    /// and its folder are the user's own arrangement. Linux only; elsewhere none. Any thread.
    /// </summary>
    public static string? LinkedFolderRefusal(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!NativeFiles.IsAvailable || !NativeFiles.TryDescribe(path, out var link) || link.Kind != NativeFiles.FileKind.SymbolicLink)
        {
            return null;
        }

        var user = NativeFiles.EffectiveUser;
        if (link.Owner != user)
        {
            return "is a symbolic link that belongs to another user";
        }

        if (!NativeFiles.TryDescribeTarget(path, out var target) || target.Kind != NativeFiles.FileKind.Directory)
        {
            return "is a symbolic link that leads to no folder";
        }

        return target.Owner != user ? "is a symbolic link to a folder of another user" : null;
    }
}
