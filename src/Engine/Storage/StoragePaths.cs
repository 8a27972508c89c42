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
}
