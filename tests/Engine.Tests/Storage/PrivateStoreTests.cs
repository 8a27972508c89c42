/*
 * Runs PreferencesStore and PrivateFiles against real files on Linux: symbolic links, loose
 * permissions, damaged, oversized or leftover files, and a named pipe. Most cases first build a
 * good state with SaveOnce, spoil one name in the folder, then open a new store and check the
 * values, the log and what is left on disk. Two calls of SaveOnce are needed wherever a backup
 * must exist, since the first save has no earlier file to keep. The expected values follow from
 * which copy survives, the main file or the backup. PreferencesStore.Clock is static, so the test
 * that replaces it must put it back.
 */
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>
/// The preferences store as a local attacker or a damaged disk meets it: links planted at every name it uses,
/// loose modes, damaged, oversized and misplaced files. Each case works in a folder of its own beside an "outside"
/// file that must never change.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PrivateStoreTests : IDisposable
{
    private const UnixFileMode Loose = (UnixFileMode)0x1A4; // 0644
    private const UnixFileMode LooseFolder = (UnixFileMode)0x1ED; // 0755

    private readonly string root = Directory.CreateTempSubdirectory("private-store-").FullName;

    public PrivateStoreTests()
    {
        // Neither "data" nor "Quillfrost" is created here, so a first save has to make the folder
        // itself. Tests that put something in the folder before any save create it themselves.
        Folder = Path.Combine(root, "data", "Quillfrost");
        Outside = Path.Combine(root, "outside.txt");
        File.WriteAllText(Outside, "not yours");
        File.SetUnixFileMode(Outside, Loose);
    }

    private string Folder { get; }

    private string Outside { get; }

    private string MainFile => Path.Combine(Folder, PreferencesStore.FileName);

    private string BackupFile => MainFile + ".bak";

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("prefs.json.bak")]
    [InlineData("prefs.json.tmp")]
    public void ALinkPlantedAtAnyOfTheStoresNamesNeverReachesOutside(string name)
    {
        // Two saves of the same value leave "secret-1" in both the main file and the backup, so
        // either one can be replaced by a link without losing it.
        SaveOnce("DeviceId", "secret-1");
        SaveOnce("DeviceId", "secret-1");
        var planted = Path.Combine(Folder, name);
        // File.Delete does nothing when the file is missing, which is the case for the temporary
        // name after a completed save.
        File.Delete(planted);
        File.CreateSymbolicLink(planted, Outside);

        using var log = Log.Capture();
        var store = new PreferencesStore(Folder);
        store.SetString("DeviceId", "secret-2");
        store.Save();
        store.SetString("DeviceId", "secret-3");
        store.Save();

        Assert.Equal("not yours", File.ReadAllText(Outside));
        Assert.Equal(Loose, File.GetUnixFileMode(Outside));
        // The link itself must still be there with its old target: the store neither follows it
        // nor replaces it, whichever name it stands at.
        Assert.Equal(Outside, new FileInfo(planted).LinkTarget);
        if (name == PreferencesStore.FileName)
        {
            // The link is refused once, nothing is saved through it, and the values come from the last good copy.
            Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("symbolic link", StringComparison.Ordinal));
            Assert.Equal("secret-1", new PreferencesStore(Folder).GetString("DeviceId"));
        }
        else
        {
            // A link at the backup or temporary name does not stop saving: the main file is still
            // a regular file and ends with the newest value.
            Assert.Equal("secret-3", new PreferencesStore(Folder).GetString("DeviceId"));
        }
    }

    [Fact]
    public void AFirstRunMakesTheFolderAndFilesTheOwnersAlone()
    {
        SaveOnce("a", "1");
        SaveOnce("a", "2");

        Assert.Equal(PrivateFiles.FolderPermissions, File.GetUnixFileMode(Folder));
        Assert.Equal(PrivateFiles.FilePermissions, File.GetUnixFileMode(MainFile));
        Assert.Equal(PrivateFiles.FilePermissions, File.GetUnixFileMode(BackupFile));
        // The exact list also proves that no temporary file is left after two completed saves.
        Assert.Equal([PreferencesStore.FileName, PreferencesStore.FileName + ".bak"], Directory.GetFileSystemEntries(Folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void LooseModesOfAnEarlierRunAreTightenedOnStart()
    {
        SaveOnce("a", "1");
        SaveOnce("a", "2");
        File.SetUnixFileMode(Folder, LooseFolder);
        File.SetUnixFileMode(MainFile, Loose);
        File.SetUnixFileMode(BackupFile, Loose);

        // Constructing the store is what tightens the modes. No save happens after they were
        // loosened, so the checks below see the effect of the start alone.
        Assert.Equal("2", new PreferencesStore(Folder).GetString("a"));

        Assert.Equal(PrivateFiles.FolderPermissions, File.GetUnixFileMode(Folder));
        Assert.Equal(PrivateFiles.FilePermissions, File.GetUnixFileMode(MainFile));
        Assert.Equal(PrivateFiles.FilePermissions, File.GetUnixFileMode(BackupFile));
    }

    [Fact]
    public void ADamagedFileWithNoGoodCopyIsKeptAsideAndTheLogSaysWhere()
    {
        Directory.CreateDirectory(Folder);
        // The JSON breaks off before its closing braces, so it cannot be parsed, yet the account
        // text is still in it. That text is how the test recognises the file kept aside.
        File.WriteAllText(MainFile, "{ \"version\": 1, \"strings\": { \"DeviceId\": \"the-account\"");
        // With the time fixed at 2031-02-03 04:05:06 UTC, the name of the file kept aside is known
        // in advance: it ends in 20310203T040506Z.
        PreferencesStore.Clock = new FixedClock(new DateTimeOffset(2031, 2, 3, 4, 5, 6, TimeSpan.Zero));
        try
        {
            using var log = Log.Capture();
            var store = new PreferencesStore(Folder);

            var aside = MainFile + ".damaged-20310203T040506Z";
            Assert.False(store.HasKey("DeviceId"));
            Assert.Contains("the-account", File.ReadAllText(aside), StringComparison.Ordinal);
            Assert.False(File.Exists(MainFile));
            Assert.True(log.Contains(LogLevel.Error, aside), string.Join('\n', log.Messages));

            // The next start finds nothing damaged; a second damaged file is put beside the first, not over it.
            store.SetString("DeviceId", "fresh");
            Assert.True(store.Save());
            File.WriteAllText(MainFile, "broken again");
            // Without a backup there is again no good copy, so the second damaged file is kept
            // aside too. The clock has not moved, so its name would be the same as the first and
            // gets "-2" added.
            File.Delete(BackupFile);
            _ = new PreferencesStore(Folder);
            Assert.True(File.Exists(aside + "-2"));
        }
        finally
        {
            // The clock is shared by every store in the process. Left fixed after a failed
            // assertion, it would give later tests a wrong time.
            PreferencesStore.Clock = TimeProvider.System;
        }
    }

    [Theory]
    [InlineData("a 2 MiB file", "over the limit")]
    [InlineData("a folder", "is a folder")]
    public void AnOversizedFileOrAFolderInThePlaceOfTheFileGivesOneMessageAndTheLastGoodCopy(string what, string said)
    {
        SaveOnce("DeviceId", "good");
        SaveOnce("DeviceId", "good");
        // The backup written by the second SaveOnce holds "good" and is the only copy left once
        // the main file is gone.
        File.Delete(MainFile);
        if (what == "a folder")
        {
            Directory.CreateDirectory(MainFile);
        }
        else
        {
            File.WriteAllBytes(MainFile, new byte[2 * 1024 * 1024]);
        }

        using var log = Log.Capture();
        var store = new PreferencesStore(Folder);
        Assert.Equal("good", store.GetString("DeviceId"));
        store.SetString("Other", "x");
        store.Save();
        store.SetString("Other", "y");
        store.Save();

        var messages = log.Entries.Where(e => e.Level >= LogLevel.Warning).ToArray();
        // One load and two saves meet the same obstacle, but only one entry of warning level or
        // above may appear. The messages are joined so that a failure shows what was logged.
        Assert.True(messages.Length == 1, string.Join('\n', messages.Select(m => m.Message)));
        Assert.Contains(said, messages[0].Message, StringComparison.Ordinal);
        Assert.Equal("good", new PreferencesStore(Folder).GetString("DeviceId"));
        // The folder must still stand at the main file's name in the folder case. In the other
        // case no folder may have appeared there.
        Assert.Equal(what == "a folder", Directory.Exists(MainFile));
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
    }

    [Fact]
    public void TemporaryFilesOfADeadSaveAreClearedOnStart()
    {
        SaveOnce("a", "1");
        // Both names have the form of a temporary file, but the middle part differs: twelve
        // hexadecimal digits here, the word "notours" in the other. Only the first is cleared on
        // start, so a file that merely looks similar is kept.
        var stale = Path.Combine(Folder, "prefs.json.0123456789ab.tmp");
        var foreign = Path.Combine(Folder, "prefs.json.notours.tmp");
        File.WriteAllText(stale, "{}");
        File.WriteAllText(foreign, "{}");

        _ = new PreferencesStore(Folder);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(foreign));
    }

    [Fact]
    public void AWriteOverALinkOrAFolderIsRefusedAndLeavesNoTemporaryFile()
    {
        Directory.CreateDirectory(Folder);
        var link = Path.Combine(Folder, "Quillfrost.cfg");
        File.CreateSymbolicLink(link, Outside);
        var folder = Path.Combine(Folder, "other.cfg");
        Directory.CreateDirectory(folder);

        // PrivateFiles is called directly here, so the refusal reaches the test as an IOException.
        // The store, by contrast, reports a refused save by returning false, as the pipe test
        // shows.
        Assert.Throws<IOException>(() => PrivateFiles.Write(link, "x"u8));
        Assert.Throws<IOException>(() => PrivateFiles.Write(folder, "x"u8));

        Assert.Equal("not yours", File.ReadAllText(Outside));
        Assert.Empty(Directory.GetFiles(Folder, "*.tmp"));
        Assert.Equal(PrivateFileStatus.NotRegular, PrivateFiles.Read(link).Status);
        Assert.Equal(PrivateFileStatus.NotRegular, PrivateFiles.Read(folder).Status);
    }

    [Fact]
    public void APipeInAFilesPlaceIsRefusedSayingOnceThatItIsNotARegularFile()
    {
        Directory.CreateDirectory(Folder);
        var pipe = Path.Combine(Folder, "prefs.json");
        // .NET has no call for making a named pipe, so the mkfifo command does it. Its exit code
        // is checked because without a pipe the rest would test an ordinary missing file.
        using (var made = System.Diagnostics.Process.Start("mkfifo", [pipe]))
        {
            made.WaitForExit();
            Assert.Equal(0, made.ExitCode);
        }

        // Opening a pipe for reading normally blocks until something opens it for writing. Code
        // that opened this one carelessly would hang the test instead of failing it.
        var refused = Assert.Throws<IOException>(() => PrivateFiles.Write(pipe, "x"u8));
        Assert.Contains("is not a regular file; it is left alone", refused.Message, StringComparison.Ordinal);
        // The reason may stand only once in the message. A caller that adds the same words around
        // an inner message would repeat them.
        Assert.DoesNotContain("not a regular file, not a regular file", refused.Message, StringComparison.Ordinal);

        using var log = Log.Capture();
        var store = new PreferencesStore(Folder);
        store.SetString("a", "1");
        Assert.False(store.Save());
        Assert.Contains(log.Messages, m => m.Contains("is not a regular file", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Messages, m => m.Contains("not a regular file, not a regular file", StringComparison.Ordinal));
    }

    /// <summary>
    /// Opens a new store, as a separate run would, and saves one value. The "saves" counter changes
    /// on every call, so a repeated value still gives the store something new to write: after two
    /// calls the main file holds 2 and the backup 1.
    /// </summary>
    private void SaveOnce(string key, string value)
    {
        var store = new PreferencesStore(Folder);
        store.SetString(key, value);
        store.SetInt("saves", store.GetInt("saves") + 1);
        Assert.True(store.Save());
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
