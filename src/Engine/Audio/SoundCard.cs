namespace Engine.Audio;

/// <summary>
/// Whether this machine has a sound card to open. On Linux without one, opening ALSA's default device prints a screen
/// of "cannot find card" lines, and a device pointed at ALSA's null output makes the sound library's mixing thread spin
/// a whole core, since that output takes samples as fast as they come. So without a card the desktop host opens no
/// device at all. A configuration the user chose (<c>ALSA_CONFIG_PATH</c>) is taken as a device to open. Any thread.
/// </summary>
internal static class SoundCard
{
    /// <summary>False only on Linux when the kernel lists no card and the user named no ALSA configuration.</summary>
    public static bool IsPresent()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH")))
        {
            return true;
        }

        try
        {
            // No sound driver at all also means no card.
            return File.Exists("/proc/asound/cards")
                && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }
}
