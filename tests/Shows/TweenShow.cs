/*
 * Checks a tween twice at its half-way point, once by the spheres' positions and once by the
 * pixels of a screenshot. Run sets the stage, creates the simulation world, launches the flights
 * and advances the clock by half a flight. Launch returns each sphere with its two end points, and
 * that list feeds both the position check and CheckPicture. Failures are added up rather than
 * stopping the run, except that a screenshot that cannot be saved ends it at once.
 */
using System.Numerics;
using Engine.Entities.Mathematics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Simulation;

namespace Quillfrost.Shows;

/// <summary>
/// Opens the window, lays out twenty flight lines over a dark floor (a green marker at each start, a blue one at
/// each end, a thin grey bar between them), launches a small orange sphere along each with
/// <see cref="Tween.MoveSceneObject(SceneObject, float, Vector3)"/> and stops the clock half-way through the flight.
/// It then checks that every sphere stands at the middle of its line, saves a screenshot, and checks the picture:
/// orange where each sphere is, the markers' colours (not orange) at both ends.
/// </summary>
internal sealed class TweenShow() : Show("tween", "<screenshot file>", 1, "Quillfrost - tween flight")
{
    /// <summary>Seconds each flight takes.</summary>
    public const float FlightTime = 2f;

    /// <summary>
    /// An even count puts the lanes at half steps either side of the centre, from -9.5 to 9.5, so
    /// no line runs at x = 0.
    /// </summary>
    private const int Spheres = 20;

    public override int Run(ShowWindow window, IReadOnlyList<string> arguments)
    {
        var shot = Path.GetFullPath(arguments[0]);
        SceneManager.CreateScene("tween flight");
        var camera = Stage();
        new SimulationStartup().CreateWorld();
        // No frame runs between the launches, so the flights share one starting moment and are
        // half-way together.
        var flights = Launch();

        // Half-way: the flights last two seconds, the clock runs a fixed step per frame.
        window.Run((int)Math.Round(FlightTime / 2 / ShowWindow.Step));

        // The lines are 18 or more long, so at a steady speed a sphere covers about 0.15 in a
        // frame of 1/60 s; the 0.05 tolerance therefore catches a flight that is a single frame
        // early or late.
        int failures = 0;
        foreach (var (sphere, from, to) in flights)
        {
            var middle = Vector3.Lerp(from, to, 0.5f);
            var off = Vector3.Distance(middle, sphere.Transform.Position);
            failures += ShowChecks.Report(off < 0.05f, $"{sphere.Name} at {sphere.Transform.Position}, {off:0.000} from the middle of its line");
        }

        if (!window.Shoot(shot))
        {
            return 1;
        }

        // The clock must not advance between the shot and this call, since the spheres' current
        // positions are projected to find their pixels.
        failures += CheckPicture(shot, camera, flights);
        return ShowChecks.Finish(failures, "tween flight", $"tween flight: passed, screenshot {shot}");
    }

    private static Camera Stage()
    {
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 9, -7);
        // The aim point is at z = 9, half-way along the lines, where the spheres are when the
        // picture is taken.
        eye.Transform.Rotation = VectorMath.LookRotation(new Vector3(0, 1, 9) - eye.Transform.Position, Vector3.UnitY);
        var camera = eye.AddComponent<Camera>();
        camera.ClearColor = new Color(0.06f, 0.07f, 0.12f);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-0.5f, 0.9f, 0f);
        sun.AddComponent<Light>().Intensity = 0.9f;

        var floor = new SceneObject("Floor");
        floor.Transform.LocalScale = new Vector3(40, 1, 40);
        floor.Transform.Position = new Vector3(0, 0, 10);
        var floorMesh = floor.AddComponent<MeshRenderer>();
        floorMesh.Mesh = PrimitiveMesh.Plane;
        floorMesh.Color = new Color(0.22f, 0.22f, 0.24f);
        return camera;
    }

    /// <summary>
    /// The lines fan out, 0.45 apart at the start and 1.1 at the end, so at the middle the spheres
    /// are about 0.78 apart, wider than their 0.45 scale. For i = 0 a line runs from (-4.275, 0.6,
    /// 0) to (-10.45, 0.6, 18).
    /// </summary>
    private static List<(SceneObject Sphere, Vector3 From, Vector3 To)> Launch()
    {
        var flights = new List<(SceneObject, Vector3, Vector3)>();
        for (int i = 0; i < Spheres; i++)
        {
            float lane = i - ((Spheres - 1) / 2f);
            var from = new Vector3(lane * 0.45f, 0.6f, 0f);
            // The end heights cycle through 0.6, 1.2 and 1.8, so neighbouring flights also differ
            // in their climb.
            var to = new Vector3(lane * 1.1f, 0.6f + (i % 3 * 0.6f), 18f);
            Block($"Start {i}", from, new Vector3(0.3f), Quaternion.Identity, new Color(0.15f, 0.8f, 0.25f));
            Block($"End {i}", to, new Vector3(0.5f), Quaternion.Identity, new Color(0.2f, 0.35f, 0.95f));
            var along = to - from;
            // The bar is stretched along its own z by the line's length, centred between the ends
            // and turned so that z follows the line.
            Block($"Line {i}", Vector3.Lerp(from, to, 0.5f), new Vector3(0.04f, 0.04f, along.Length()), VectorMath.LookRotationSafe(along, Vector3.UnitY), new Color(0.5f, 0.5f, 0.5f));

            var sphere = new SceneObject($"Sphere {i}");
            sphere.Transform.Position = from;
            sphere.Transform.LocalScale = new Vector3(0.45f);
            var mesh = sphere.AddComponent<MeshRenderer>();
            mesh.Mesh = PrimitiveMesh.Sphere;
            mesh.Color = new Color(1f, 0.45f, 0.08f);
            mesh.Emission = new Color(0.35f, 0.12f, 0f);
            Tween.MoveSceneObject(sphere, FlightTime, to);
            flights.Add((sphere, from, to));
        }

        return flights;
    }

    private static void Block(string name, Vector3 at, Vector3 size, Quaternion rotation, Color color)
    {
        var block = new SceneObject(name);
        block.Transform.SetPositionAndRotation(at, rotation);
        block.Transform.LocalScale = size;
        block.AddComponent<MeshRenderer>().Color = color;
    }

    /// <summary>
    /// Makes three checks per sphere. The two at the markers prove that the sphere is at neither
    /// end: the pixel must not be orange and must show the marker's own green or blue, more than 30
    /// above red.
    /// </summary>
    private static int CheckPicture(string shot, Camera camera, List<(SceneObject Sphere, Vector3 From, Vector3 To)> flights)
    {
        using var picture = new Picture(shot);
        int failures = 0;
        foreach (var (sphere, from, to) in flights)
        {
            var at = picture.Nearest(camera.WorldToScreenPoint(sphere.Transform.Position));
            failures += ShowChecks.Report(IsOrange(at), $"{sphere.Name} drawn: {Picture.Describe(at)}");
            var start = picture.Nearest(camera.WorldToScreenPoint(from));
            var end = picture.Nearest(camera.WorldToScreenPoint(to));
            failures += ShowChecks.Report(!IsOrange(start) && start.G > start.R + 30, $"{sphere.Name} left its start marker: {Picture.Describe(start)}");
            failures += ShowChecks.Report(!IsOrange(end) && end.B > end.R + 30, $"{sphere.Name} has not reached its end marker: {Picture.Describe(end)}");
        }

        return failures;
    }

    /// <summary>
    /// The sphere's plain colour, about (255, 115, 20), passes; the green marker (38, 204, 64), the
    /// blue one (51, 89, 242) and the grey bar (128, 128, 128) already fail on red over 150.
    /// </summary>
    private static bool IsOrange(Raylib_cs.Color c) => c.R > 150 && c.R > c.G + 60 && c.R > c.B + 100;
}
