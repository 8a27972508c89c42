using Engine.Storage;

namespace Quillfrost.Core;

public sealed partial class GameManager
{
    /// <summary>
    /// Saves the preferences; in a game mode with the arcade option also writes the configuration file from them
    /// (version 6, the passwords in protected form), through a temporary file renamed over the old one, so a crash
    /// leaves the old file whole. A failure is logged as "config file ({0}) error {1}".
    /// </summary>
    public void SaveConfig()
    {
        Preferences.Save();
        if (RunTime?.gameModeSetting?.HasArcadeOption() != true)
        {
            return;
        }

        var name = ConfigFile.FileName;
        try
        {
            ConfigFile.Write(ConfigFile.FullPath, ConfigFile.BuildText(k_ServerRegionKey));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            Engine.Logging.Log.Error($"config file ({name}) error {e.Message}");
        }
    }

    /// <summary>
    /// In a game mode with the arcade option, reads the configuration file into the preferences: a missing file is
    /// written from the current preferences; a version of 0 or less applies nothing; otherwise the keys of each
    /// version up to the file's own are applied in order. The first value that cannot be read (or key that is
    /// missing) is logged as "config file ({0})has incorrect value: {1}" and ends the reading; the values applied
    /// before it stay. A password found in clear is stored protected and written back protected at once.
    /// </summary>
    public void LoadConfigFile()
    {
        if (RunTime?.gameModeSetting?.HasArcadeOption() != true)
        {
            return;
        }

        var name = ConfigFile.FileName;
        string path;
        string? text;
        try
        {
            path = ConfigFile.FullPath;
            text = ConfigFile.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A link, a folder or an oversized file in the file's place is left alone, and not written over either.
            Engine.Logging.Log.Error($"config file ({name}) error {e.Message}");
            return;
        }

        if (text is null)
        {
            SaveConfig();
            return;
        }

        IniParser.Model.IniData? data = null;
        var clearPasswordFound = false;
        try
        {
            data = ConfigFile.Parse(text);
            var version = ConfigFile.ReadVersion(data);
            if (version <= 0)
            {
                return;
            }

            ConfigFile.Apply(data, version, k_ServerRegionKey, ref clearPasswordFound);
        }
        catch (Exception e) when (e is ConfigFileException or IniParser.Exceptions.ParsingException or System.Security.Cryptography.CryptographicException or IOException or UnauthorizedAccessException)
        {
            Engine.Logging.Log.Error($"config file ({name})has incorrect value: {e.Message}");
        }

        if (clearPasswordFound && data is not null)
        {
            // The file is written back as it was read, clear passwords replaced, so that an operator's values the
            // reader could not apply are not lost; the preferences already hold the protected forms.
            Preferences.Save();
            RewriteProtected(path, data, name);
        }
    }

    /// <summary>Writes the file back as it was read, but with the clear passwords replaced by their protected forms.</summary>
    private static void RewriteProtected(string path, IniParser.Model.IniData data, string name)
    {
        try
        {
            ConfigFile.Write(path, ConfigFile.ToText(data));
            Engine.Logging.Log.Info($"config file ({name}): a password found in clear is now stored protected.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Logging.Log.Error($"config file ({name}) error {e.Message}");
        }
    }
}
