namespace Quillfrost.EndToEnd;

/// <summary>
/// The capsule-figure show (tests/Shows) in a real window on a virtual display: four figures, idle, walking,
/// falling and lying, each found in its screenshot by its tint (the colours and places come from that show's
/// FigureShow.cs; keep them in step) and checked for its pose by the shape and place of its pixels. Reported as skipped
/// where Xvfb is missing.
/// </summary>
public sealed class FigureWindowTests
{
    [SkippableFact]
    public void FourFiguresStandWalkFallAndLieWhereTheirTintsShowThem()
    {
        VirtualDisplay.SkipUnlessInstalled();
        using var display = VirtualDisplay.Start();
        var folder = Directory.CreateTempSubdirectory("figures-");
        try
        {
            var shot = Path.Combine(folder.FullName, "figures.png");
            var (exitCode, output, errors) = WindowProgram.Run("figures", "figures show", display, folder.FullName, shot);
            output += errors;
            Assert.True(exitCode == 0, $"FigureShow exited with {exitCode}:\n{output}");

            var picture = Screenshot.Load(shot);
            var idle = picture.Find((r, g, b) => r > 90 && r > 2 * g && r > 2 * b);
            var walking = picture.Find((r, g, b) => g > 90 && g > 2 * r && g > 1.6 * b);
            var falling = picture.Find((r, g, b) => b > 110 && b > 2 * r && b > 1.6 * g);
            var lying = picture.Find((r, g, b) => r > 110 && g > 100 && r > 3 * b && g > 3 * b);

            foreach (var (name, box) in new[] { ("idle", idle), ("walking", walking), ("falling", falling), ("lying", lying) })
            {
                Assert.True(box.Count > 400, $"the {name} figure's tint covers only {box.Count} pixels: {box}\n{output}");
            }

            // Left to right, as they were placed.
            Assert.True(idle.Right < walking.Left && walking.Right < falling.Left && falling.Right < lying.Left, $"{idle} {walking} {falling} {lying}");

            // Standing figures are tall and narrow and stand on the floor; the faller is off it; the lying one is flat on it.
            Assert.True(idle.Height > 2 * idle.Width, "idle stands: " + idle);
            Assert.True(walking.Height > 2 * walking.Width, "walking stands: " + walking);
            Assert.True(walking.Bottom > idle.Bottom, "the walker came nearer the camera: " + walking + " " + idle);
            Assert.True(falling.Bottom < idle.Bottom - 40, "the faller is off the floor: " + falling + " " + idle);
            Assert.True(falling.Top < idle.Top - 40, "the faller's arms are up: " + falling + " " + idle);
            Assert.True(lying.Width > 2 * lying.Height, "lying is flat: " + lying);
            Assert.True(lying.Top > idle.Top + ((idle.Bottom - idle.Top) / 2), "lying is low: " + lying + " " + idle);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
