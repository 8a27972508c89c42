/*
 * Runs the headless client to its own exit after a set number of frames, and only then reads the
 * names and Unix modes it left in the game folder.
 */
namespace Quillfrost.EndToEnd;

/// <summary>The per-user folder as the real program leaves it after a first run: the owner's alone, no leftovers.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class UserFilesTests
{
    [Fact]
    public void AFirstArcadeRunLeavesAFolderAndFilesOnlyTheirOwnerMayOpen()
    {
        using var data = new ClientData();
        using var client = ClientProcess.StartHeadless("first run", data, "--frames", "300", "-adm");
        Assert.Equal(0, client.WaitForExit(OnlineWorld.Patience));

        // Equality pins the mode to exactly 0700, so a missing owner bit fails as surely as an
        // added group bit.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data.GameFolder));
        // Lists subfolders too, though not their contents, so one with an execute bit would fail
        // the 0600 check below.
        var files = Directory.GetFileSystemEntries(data.GameFolder).Select(Path.GetFileName).Order().ToArray();
        Assert.Contains("Quillfrost.cfg", files);
        Assert.Contains("prefs.json", files);
        Assert.DoesNotContain(files, f => f!.EndsWith(".tmp", StringComparison.Ordinal));
        foreach (var file in files)
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data.GameFolder, file!)));
        }
    }
}
