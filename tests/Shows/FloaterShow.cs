using System.Globalization;
using System.Numerics;

namespace Quillfrost.Shows;

/// <summary>
/// Opens the window, builds the floater scene (<see cref="FloaterRig"/>), lets the floaters settle into their orbit
/// for four seconds, then saves two screenshots a second apart. For each it prints one line per floater (world
/// position, distance from the goal, screen point) and checks that every floater is within its orbit distance of the
/// goal, that its screen point shows the floaters' orange, that the avatar's blue is in the middle, and that the
/// floaters moved between the two pictures. Frames run with a fixed step of 1/60 s and a fixed seed, so every run is
/// the same.
/// </summary>
internal sealed class FloaterShow() : Show("floaters", "<folder for the screenshots>", 1, "Quillfrost floaters")
{

    public override int Run(ShowWindow window, IReadOnlyList<string> arguments)
    {
        var folder = ShowStage.Folder(arguments[0]);
        ShowStage.SeededWorld();
        var rig = FloaterRig.Build();

        window.Run(240);
        var first = Shoot(window, rig, Path.Combine(folder, "floaters-1.png"));
        window.Run(60);
        var second = Shoot(window, rig, Path.Combine(folder, "floaters-2.png"));
        if (first is null || second is null)
        {
            return 1;
        }

        var failures = first.Value.Failures + second.Value.Failures;
        for (int i = 0; i < rig.Floaters.Count; i++)
        {
            float moved = Vector3.Distance(first.Value.Places[i], second.Value.Places[i]);
            failures += ShowChecks.Report(moved > 0.2f, $"floater {i} moved {moved.ToString("F2", CultureInfo.InvariantCulture)} m in the second between the pictures");
        }

        return ShowChecks.Finish(failures, "floater scene");
    }

    private static (int Failures, Vector3[] Places)? Shoot(ShowWindow window, FloaterRig rig, string shot)
    {
        if (!window.Shoot(shot))
        {
            return null;
        }

        using var picture = new Picture(shot);
        int failures = 0;
        var places = new Vector3[rig.Floaters.Count];
        var goal = rig.Goal;
        for (int i = 0; i < rig.Floaters.Count; i++)
        {
            var at = places[i] = rig.Floaters[i].Position;
            float distance = Vector3.Distance(at, goal);
            var (x, y, c) = picture.AtPoint(rig.Camera.WorldToScreenPoint(at));
            bool orange = c.R > 150 && c.R > c.G + 40 && c.G > c.B + 20;
            failures += ShowChecks.Report(
                distance <= FloaterRig.OrbitDistance && orange,
                string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(shot)} floater {i} at ({at.X:F2}, {at.Y:F2}, {at.Z:F2}), {distance:F2} m from the goal, screen ({x}, {y}) colour {Picture.Describe(c)}"));
        }

        var avatar = rig.Camera.WorldToScreenPoint(rig.Avatar.Position + new Vector3(0, 1, 0));
        var a = picture.At((int)avatar.X, (int)avatar.Y);
        failures += ShowChecks.Report(
            a.B > 150 && a.B > a.R + 60,
            string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(shot)} avatar at screen ({(int)avatar.X}, {(int)avatar.Y}) colour {Picture.Describe(a)}"));
        return (failures, places);
    }
}
