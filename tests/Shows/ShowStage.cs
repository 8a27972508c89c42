using System.Numerics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Simulation;

namespace Quillfrost.Shows;

/// <summary>What several shows' stages start from: the main camera, the sun, the seeded simulation. Main thread.</summary>
internal static class ShowStage
{
    private static readonly DateTimeOffset FixedMoment = new(2024, 6, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The main camera at a place, looking its way, over a dark blue-grey sky.</summary>
    public static Camera MainCamera(Vector3 at, Quaternion rotation, float fieldOfView)
    {
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.ClearColor = new Color(0.1f, 0.1f, 0.12f);
        camera.FieldOfView = fieldOfView;
        eye.Transform.Position = at;
        eye.Transform.Rotation = rotation;
        return camera;
    }

    /// <summary>A sun of full intensity shining along the rotation.</summary>
    public static void Sun(Quaternion rotation)
    {
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Intensity = 1f;
        sun.Transform.Rotation = rotation;
    }

    /// <summary>
    /// The simulation's entity world, with the game's random keeper seeded from a fixed moment first, so that every
    /// run is the same.
    /// </summary>
    public static void SeededWorld()
    {
        RandomKeeper.InitVariables(FixedMoment);
        new SimulationStartup().CreateWorld();
    }

    /// <summary>The full path of the folder named for the screenshots, made when it is missing.</summary>
    public static string Folder(string argument)
    {
        var folder = Path.GetFullPath(argument);
        Directory.CreateDirectory(folder);
        return folder;
    }
}
