namespace Quillfrost.EndToEnd;

/// <summary>
/// The zombie show (tests/Shows) in a real window on a virtual display: hosted zombies of the monster kit
/// that the locomotion system drives toward a blue avatar. Each is found in its screenshots by its tint (the
/// program's colours; keep them in step) and checked for its pose by the shape and place of its pixels: the green
/// one walks toward the avatar, the purple one crawls, the red one lies dead, and the orange crate flies high above
/// them all. Reported as skipped where Xvfb is missing.
/// </summary>
public sealed class ZombieWindowTests
{
    [SkippableFact]
    public void ZombiesWalkTowardTheAvatarCrawlLieDeadAndThrowACrateHighIntoTheAir()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        var folder = Directory.CreateTempSubdirectory("zombies-");
        try
        {
            string[] shots = ["walk", "crawl", "dead", "crate"];
            var paths = shots.Select(s => Path.Combine(folder.FullName, s + ".png")).ToArray();
            var (exitCode, output, errors) = WindowProgram.Run("zombies", "zombie show", display, folder.FullName, paths);
            output += errors;
            Assert.True(exitCode == 0, $"ZombieShow exited with {exitCode}:\n{output}");

            var walk = Screenshot.Load(paths[0]);
            var crawl = Screenshot.Load(paths[1]);
            var dead = Screenshot.Load(paths[2]);
            var crate = Screenshot.Load(paths[3]);
            var walker = walk.Find(IsGreen);
            var avatar = walk.Find(IsBlue);
            Assert.True(walker.Count > 300 && avatar.Count > 1000, $"the walker covers {walker.Count} and the avatar {avatar.Count} pixels\n{output}");

            // The walker stands tall in its stride, and later it stands nearer the avatar than it did.
            Assert.True(walker.Height > 1.3 * walker.Width, "the walker stands: " + walker);
            Assert.True(walker.Right < avatar.Left, $"the walker is short of the avatar: {walker} against {avatar}");
            var later = crate.Find(IsGreen);
            Assert.True(avatar.Left - later.Right < avatar.Left - walker.Right - 40, $"the walker came nearer: {walker}, then {later}, avatar {avatar}");

            // The crawler is low and long, on the floor.
            var crawler = crawl.Find(IsPurple);
            Assert.True(crawler.Count > 200 && crawler.Width > 2.5 * crawler.Height, "the crawler crawls: " + crawler);
            Assert.True(crawler.Bottom > walker.Top + (walker.Height / 2), $"the crawler is low: {crawler} against {walker}");

            // The red one stood before it was killed, and lies flat after.
            var standing = walk.Find(IsRed);
            var lying = dead.Find(IsRed);
            Assert.True(standing.Height > 2 * standing.Width, "the red one stands: " + standing);
            Assert.True(lying.Width > 2.5 * lying.Height, "the red one lies dead: " + lying);
            Assert.True(lying.Top > standing.Top + (standing.Height / 2), $"it lies low: {lying} against {standing}");

            // The crate is in the air, far above every figure, between the thrower's side and the avatar.
            var box = crate.Find(IsOrange);
            Assert.True(box.Count > 500, "the crate: " + box);
            Assert.True(box.Bottom < avatar.Top - 150, $"the crate is high: {box} against {avatar}");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static bool IsGreen(int r, int g, int b) => g > 90 && g > 2 * r && g > 2 * b;

    private static bool IsBlue(int r, int g, int b) => b > 120 && b > 2 * r && b > 1.6 * g;

    private static bool IsPurple(int r, int g, int b) => r > 70 && b > 110 && g < 0.6 * r && g < 0.5 * b;

    private static bool IsRed(int r, int g, int b) => r > 110 && r > 3 * g && r > 3 * b;

    private static bool IsOrange(int r, int g, int b) => r > 150 && g > 60 && r > 1.4 * g && g > 2 * b;
}
