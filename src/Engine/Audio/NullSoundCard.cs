using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// On a Linux machine without a sound card, ALSA's default device names card 0, and opening it prints a screen of
/// "cannot find card" lines. Before the sound library first opens a device, this points ALSA at a configuration
/// whose default device plays into nothing: the system's own configuration with the default replaced, held in an
/// anonymous memory file, so nothing is written to disk and no fixed path can be planted. A configuration the user
/// chose (<c>ALSA_CONFIG_PATH</c>) and a machine with a card are left as they are. Main thread, once, before the
/// audio device opens.
/// </summary>
internal static partial class NullSoundCard
{
    private const string SystemConfiguration = "/usr/share/alsa/alsa.conf";
    private const string Variable = "ALSA_CONFIG_PATH";
    private const uint CloseOnExec = 1;

    // The memory file must stay open for as long as ALSA may read its configuration again.
    private static SafeFileHandle? configuration;

    /// <summary>Sets the null device up when there is no sound card; answers whether it did.</summary>
    public static bool PrepareIfMissing()
    {
        if (configuration is not null)
        {
            return true;
        }

        if (!OperatingSystem.IsLinux()
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))
            || HasSoundCard()
            || !File.Exists(SystemConfiguration))
        {
            return false;
        }

        var fd = MemoryFileCreate("quillfrost-null-alsa", CloseOnExec);
        if (fd < 0)
        {
            return false;
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var text = System.Text.Encoding.UTF8.GetBytes($"<{SystemConfiguration}>\npcm.!default {{ type null }}\nctl.!default {{ type null }}\n");
        try
        {
            RandomAccess.Write(handle, text, 0);
        }
        catch (IOException)
        {
            handle.Dispose();
            return false;
        }

        // ALSA reads the variable through the C library, which does not see .NET's own copy of the environment.
        var path = $"/proc/self/fd/{fd}";
        if (SetEnvironment(Variable, path, 1) != 0)
        {
            handle.Dispose();
            return false;
        }

        Environment.SetEnvironmentVariable(Variable, path);
        configuration = handle;
        Log.Info("No sound card: sounds play into ALSA's null device.");
        return true;
    }

    /// <summary>Whether the kernel's sound driver lists a card; no driver means no card.</summary>
    private static bool HasSoundCard()
    {
        try
        {
            return File.Exists("/proc/asound/cards")
                && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    [LibraryImport("libc", EntryPoint = "memfd_create", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MemoryFileCreate(string name, uint flags);

    [LibraryImport("libc", EntryPoint = "setenv", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnvironment(string name, string value, int overwrite);
}
