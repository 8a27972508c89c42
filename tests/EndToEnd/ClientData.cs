namespace Quillfrost.EndToEnd;

/// <summary>
/// A client's per-user folder (the program's XDG_DATA_HOME): its preferences store and, in arcade mode, its
/// configuration file. A fresh one per client, removed after the test unless kept for another run.
/// </summary>
internal sealed class ClientData : IDisposable
{
    public ClientData()
    {
        Root = Path.Combine(Path.GetTempPath(), "quillfrost-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    /// <summary>The folder given as XDG_DATA_HOME.</summary>
    public string Root { get; }

    /// <summary>The game's own folder inside it.</summary>
    public string GameFolder => Path.Combine(Root, "Quillfrost");

    /// <summary>Every file the game wrote, by path relative to its folder, with its bytes.</summary>
    public IReadOnlyDictionary<string, byte[]> Snapshot()
    {
        var result = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        if (!Directory.Exists(GameFolder))
        {
            return result;
        }

        foreach (var file in Directory.EnumerateFiles(GameFolder, "*", SearchOption.AllDirectories))
        {
            result[Path.GetRelativePath(GameFolder, file)] = File.ReadAllBytes(file);
        }

        return result;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A client still writing; the temporary folder is cleaned by the system later.
        }
    }
}
