/*
 * Runs a scripted visual test of the engine's tween and judges it twice, by object positions and
 * by rendered pixels. Main builds the scene with Stage, creates the simulation world, lets Launch
 * start the flights, then drives the host by hand for a fixed number of frames. The list from
 * Launch carries each sphere with its start and end to both checks, since the sphere's own
 * position changes in flight. Report prints each result and returns 0 or 1, so the sums in Main
 * and CheckPicture count failures, which decide the exit code.
 */
using System.Numerics;
using Engine.Entities.Mathematics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Simulation;
using Raylib_cs;
using Color = Engine.Rendering.Color;

namespace Quillfrost.TweenFlight;

/// <summary>
/// Opens the window, lays out twenty flight lines over a dark floor (a green marker at each start, a blue one at
/// each end, a thin grey bar between them), launches a small orange sphere along each with
/// <see cref="Tween.MoveSceneObject(SceneObject, float, Vector3)"/> and stops the clock half-way through the flight.
/// It then checks that every sphere stands at the middle of its line, saves a screenshot, and checks the picture:
/// orange where each sphere is, the markers' colours (not orange) at both ends. Exit codes: 0 passed, 1 a check
/// failed, 2 bad arguments, 3 no display.
/// </summary>
public static class Program
{
    /// <summary>Seconds each flight takes.</summary>
    public const float FlightTime = 2f;

    private const int Spheres = 20;
    /// <summary>
    /// Fixed step in seconds, so the result does not depend on real time. Half a flight is 1 /
    /// (1/60) = 60 frames; Main rounds the quotient because 1/60 is inexact in binary and a plain
    /// cast could drop a frame.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("Usage: TweenFlight <screenshot file>");
            return 2;
        }

        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        var shot = Path.GetFullPath(args[0]);
        using var host = new DesktopHost(new DesktopHostOptions { Title = "Quillfrost - tween flight" });
        SceneManager.CreateScene("tween flight");
        var camera = Stage();
        new SimulationStartup().CreateWorld();
        var flights = Launch();

        // Half-way: the flights last two seconds, the clock runs a fixed step per frame.
        for (int i = 0; i < (int)Math.Round(FlightTime / 2 / Frame); i++)
        {
            host.Loop.RunFrame(Frame);
        }

        int failures = 0;
        foreach (var (sphere, from, to) in flights)
        {
            // Each line is at least 18 units long and flown in 2 seconds, so a sphere at constant
            // speed covers about 0.15 units per frame. The 0.05 tolerance therefore catches a
            // flight that is even one frame early or late.
            var middle = Vector3.Lerp(from, to, 0.5f);
            var off = Vector3.Distance(middle, sphere.Transform.Position);
            failures += Report(off < 0.05f, $"{sphere.Name} at {sphere.Transform.Position}, {off:0.000} from the middle of its line");
        }

        // Without a picture the pixel checks cannot run, so this ends with 1 whatever the position
        // checks found.
        if (!host.SaveScreenshot(shot))
        {
            Console.Error.WriteLine($"FAIL: the screenshot {shot} was not written");
            return 1;
        }

        failures += CheckPicture(shot, camera, flights);
        Console.WriteLine(failures == 0 ? $"tween flight: passed, screenshot {shot}" : $"tween flight: {failures} check(s) failed");
        return failures == 0 ? 0 : 1;
    }

    private static Camera Stage()
    {
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(0, 9, -7);
        // LookRotation takes a direction, hence the subtraction. The target's z of 9 is half-way
        // down the lines, where the spheres are when the picture is taken.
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

    private static List<(SceneObject Sphere, Vector3 From, Vector3 To)> Launch()
    {
        var flights = new List<(SceneObject, Vector3, Vector3)>();
        for (int i = 0; i < Spheres; i++)
        {
            // Centres the lanes on x = 0: with 20 spheres they run from -9.5 to 9.5. The lines fan
            // out, 0.45 apart at the start and 1.1 at the end, and end heights cycle through 0.6,
            // 1.2 and 1.8. For i = 4 the lane is -5.5, so the flight goes from (-2.475, 0.6, 0) to
            // (-6.05, 1.2, 18).
            float lane = i - ((Spheres - 1) / 2f);
            var from = new Vector3(lane * 0.45f, 0.6f, 0f);
            var to = new Vector3(lane * 1.1f, 0.6f + (i % 3 * 0.6f), 18f);
            Block($"Start {i}", from, new Vector3(0.3f), Quaternion.Identity, new Color(0.15f, 0.8f, 0.25f));
            Block($"End {i}", to, new Vector3(0.5f), Quaternion.Identity, new Color(0.2f, 0.35f, 0.95f));
            var along = to - from;
            // The bar is stretched along its own z axis to the line's length, then turned so that
            // z points along the line.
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
    /// Projects the spheres' current positions, so neither they nor the camera may move between the
    /// screenshot and this call.
    /// </summary>
    private static int CheckPicture(string shot, Camera camera, List<(SceneObject Sphere, Vector3 From, Vector3 To)> flights)
    {
        var image = Raylib.LoadImage(shot);
        try
        {
            int failures = 0;
            foreach (var (sphere, from, to) in flights)
            {
                var at = Pixel(image, camera.WorldToScreenPoint(sphere.Transform.Position));
                failures += Report(IsOrange(at), $"{sphere.Name} drawn: {Describe(at)}");
                // Marker colours are tested by comparing channels, which tolerates shading: the
                // green marker's base colour is about 38,204,64 and the blue one's about
                // 51,89,242.
                var start = Pixel(image, camera.WorldToScreenPoint(from));
                var end = Pixel(image, camera.WorldToScreenPoint(to));
                failures += Report(!IsOrange(start) && start.G > start.R + 30, $"{sphere.Name} left its start marker: {Describe(start)}");
                failures += Report(!IsOrange(end) && end.B > end.R + 30, $"{sphere.Name} has not reached its end marker: {Describe(end)}");
            }

            return failures;
        }
        finally
        {
            // The image is held in native memory that the garbage collector does not free.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Uses screen coordinates directly as image pixels, so the screenshot must have the screen's
    /// size. Clamping makes a point outside the picture read the nearest edge pixel.
    /// </summary>
    private static Raylib_cs.Color Pixel(Image image, Vector3 screen) =>
        Raylib.GetImageColor(image, Math.Clamp((int)MathF.Round(screen.X), 0, image.Width - 1), Math.Clamp((int)MathF.Round(screen.Y), 0, image.Height - 1));

    /// <summary>
    /// The sphere's base colour, about 255,115,20, passes all three tests; the bars' grey, about
    /// 128,128,128, fails the first.
    /// </summary>
    private static bool IsOrange(Raylib_cs.Color c) => c.R > 150 && c.R > c.G + 60 && c.R > c.B + 100;

    private static string Describe(Raylib_cs.Color c) => $"{c.R},{c.G},{c.B}";

    private static int Report(bool ok, string what)
    {
        Console.WriteLine($"{(ok ? "ok  " : "FAIL")} {what}");
        return ok ? 0 : 1;
    }
}
