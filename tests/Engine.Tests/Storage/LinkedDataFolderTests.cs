using Engine.Hosting;
using Engine.Logging;

namespace Engine.Tests.Storage;

/// <summary>
/// A data folder that is a symbolic link is the user's own arrangement when the link and the folder it leads to are
/// the user's: then it is used. A link or folder of another user is not: the run keeps its data in a temporary folder
/// of its own, says so, and removes it at the end. Making another user's files takes the administrator, so those
/// cases run only as root.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LinkedDataFolderTests : IDisposable
{
    private const int OtherUser = 4321;

    private readonly string root = Directory.CreateTempSubdirectory("linked-data-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    public enum Owner
    {
        Mine,
        LinkOfAnother,
        FolderOfAnother,
        Nowhere,
    }

    [Theory]
    [InlineData(Owner.Mine)]
    [InlineData(Owner.LinkOfAnother)]
    [InlineData(Owner.FolderOfAnother)]
    [InlineData(Owner.Nowhere)]
    public void ALinkedDataFolderIsUsedOnlyWhenTheLinkAndItsFolderAreTheUsers(Owner owner)
    {
        if (owner is Owner.LinkOfAnother or Owner.FolderOfAnother && Environment.UserName != "root")
        {
            return;
        }

        var target = Path.Combine(root, "elsewhere");
        if (owner != Owner.Nowhere)
        {
            Directory.CreateDirectory(target);
        }

        var link = Path.Combine(root, "Quillfrost");
        File.CreateSymbolicLink(link, target);
        if (owner == Owner.FolderOfAnother)
        {
            Chown(target, follow: true);
        }
        else if (owner == Owner.LinkOfAnother)
        {
            Chown(link, follow: false);
        }

        using var log = Log.Capture();
        string used;
        using (var host = new HeadlessHost(new HeadlessHostOptions { StorageRoot = link }))
        {
            used = host.Loop.StorageRoot;
            host.Loop.Preferences.SetString("a", "1");
        }

        if (owner == Owner.Mine)
        {
            Assert.Equal(link, used);
            Assert.True(File.Exists(Path.Combine(target, "prefs.json")));
            Assert.DoesNotContain(log.Messages, m => m.StartsWith("The data folder", StringComparison.Ordinal));
            return;
        }

        Assert.NotEqual(link, used);
        Assert.False(Directory.Exists(used), "the stand-in folder stays after the run");
        Assert.False(owner != Owner.Nowhere && File.Exists(Path.Combine(target, "prefs.json")), "the preferences went to another user's folder");
        var line = Assert.Single(log.Messages, m => m.StartsWith("The data folder " + link, StringComparison.Ordinal));
        Assert.Contains("it is not used", line, StringComparison.Ordinal);
    }

    private static void Chown(string path, bool follow)
    {
        using var chown = System.Diagnostics.Process.Start("chown", follow ? [OtherUser.ToString(System.Globalization.CultureInfo.InvariantCulture), path] : ["-h", OtherUser.ToString(System.Globalization.CultureInfo.InvariantCulture), path])!;
        chown.WaitForExit();
        Assert.Equal(0, chown.ExitCode);
    }
}
