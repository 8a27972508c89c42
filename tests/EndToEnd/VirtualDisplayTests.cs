namespace Quillfrost.EndToEnd;

/// <summary>
/// The virtual display's own clean-up: a stopped display leaves no files behind. It looks at the machine's display
/// files, which a display started beside it could take over the moment this one stops, so it runs alone.
/// Reported as skipped where Xvfb is missing.
/// </summary>
[Collection(RunsAloneCollection.Name)]
public sealed class VirtualDisplayTests
{
    [SkippableFact]
    public void AStoppedDisplayLeavesNeitherItsLockFileNorItsSocket()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        var (lockFile, socket) = display.Files;
        Assert.True(File.Exists(socket), "a running display has its socket");
        display.Dispose();
        Assert.False(File.Exists(lockFile), lockFile + " is left behind");
        Assert.False(File.Exists(socket), socket + " is left behind");
    }
}
