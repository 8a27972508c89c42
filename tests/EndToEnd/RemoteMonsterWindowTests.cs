namespace Quillfrost.EndToEnd;

/// <summary>
/// The remote-monster show (tests/Shows) in a real window on a virtual display: a monster that another
/// client hosts, driven only by the motion states the loopback scene server relays, with full remote puppet
/// simulation off. Its first screenshot shows the walk, its second, three seconds after the death record, the death
/// pose held. The monster is found by its orange tint (the show's <c>MonsterShow.Tint</c>; keep them in step) and its
/// pose read from the shape and place of its pixels. Reported as skipped where Xvfb is missing.
/// </summary>
public sealed class RemoteMonsterWindowTests
{
    [SkippableFact]
    public void ARemoteMonsterWalksThenDiesAndStaysDeadByRelayedMotionStatesAlone()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        var folder = Directory.CreateTempSubdirectory("remote-monster-");
        try
        {
            var walkShot = Path.Combine(folder.FullName, "walk.png");
            var deathShot = Path.Combine(folder.FullName, "death.png");
            var (exitCode, output, errors) = WindowProgram.Run("monster", "remote-monster show", display, folder.FullName, walkShot, deathShot);
            output += errors;
            Assert.True(exitCode == 0, $"MonsterShow exited with {exitCode}:\n{output}");
            Assert.Contains("ok   walk: state Base.StageWalk.Walk, phase 0", output, StringComparison.Ordinal);
            Assert.Contains("ok   death: state Base.StageDeath.Death, phase 9002", output, StringComparison.Ordinal);

            var walking = Screenshot.Load(walkShot).Find(IsOrange);
            var dead = Screenshot.Load(deathShot).Find(IsOrange);
            Assert.True(walking.Count > 1500 && dead.Count > 1500, $"the monster's tint covers {walking.Count} and {dead.Count} pixels\n{output}");

            // Walking it stands tall, its feet apart in its stride; dead it lies flat on the floor below where it stood.
            Assert.True(walking.Height > 1.4 * walking.Width, "walking stands: " + walking);
            Assert.True(walking.Width > 100, "walking strides: " + walking);
            Assert.True(dead.Width > 2.5 * dead.Height, "dead lies flat: " + dead);
            Assert.True(dead.Top > walking.Top + (walking.Height / 2), $"dead lies low: {dead} against {walking}");
            Assert.True(Math.Abs(dead.Bottom - walking.Bottom) < walking.Height / 4, $"dead lies where it walked: {dead} against {walking}");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static bool IsOrange(int r, int g, int b) => r > 120 && r > 1.5 * g && g > 2 * b;
}
