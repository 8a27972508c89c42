namespace Quillfrost.EndToEnd;

/// <summary>An ALSA configuration whose default device plays into nothing, for machines without a sound card.</summary>
internal static class NullAlsa
{
    private static readonly Lazy<string> Path = new(() =>
    {
        var file = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quillfrost-e2e-null-alsa.conf");
        File.WriteAllText(file, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\nctl.!default { type null }\n");
        return file;
    });

    public static string ConfigPath => Path.Value;
}
