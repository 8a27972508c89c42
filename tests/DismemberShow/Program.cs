using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Characters;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Protocol;
using Quillfrost.Simulation;

namespace Quillfrost.DismemberShow;

/// <summary>
/// Opens a window with a red capsule-figure monster on the left and the test barricade (green blocks on grey
/// anchors) on the right, on a brown floor. After half a second the program hits the monster's left upper arm hard
/// enough to sever it (its piece is thrown to the left and falls to the floor) and shoots the barricade's middle
/// block "Block_1_1" with the developer hit tool hard enough to break it; two seconds later it saves a screenshot and prints, one per line as
/// "point NAME X Y", where the checked places are on the screen. tests/EndToEnd reads them: keep the names in step.
/// Exit codes: 0 saved, 1 the screenshot failed or a hit did not take, 2 bad arguments, 3 no display.
/// </summary>
public static class Program
{
    public static readonly Color Monster = new(0.85f, 0.12f, 0.12f);
    public static readonly Color Floor = new(0.4f, 0.3f, 0.2f);

    private const double Frame = 1.0 / 60.0;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("Usage: DismemberShow <screenshot file>");
            return 2;
        }

        if (!DisplayCheck.IsAvailable(out var problem))
        {
            Console.Error.WriteLine(problem);
            return 3;
        }

        var storage = Directory.CreateTempSubdirectory("dismembershow-");
        try
        {
            using var host = new DesktopHost(new DesktopHostOptions { Title = "Quillfrost - dismemberment", StorageRoot = storage.FullName });
            return Run(host, Path.GetFullPath(args[0]));
        }
        finally
        {
            storage.Delete(recursive: true);
        }
    }

    private static int Run(DesktopHost host, string shot)
    {
        var camera = Stage();
        var figure = Figure();
        var barricade = Barricade(host);
        if (barricade is null)
        {
            return 1;
        }

        RunFrames(host, 30);
        var armPlace = figure.GetBone(HumanBodyBones.LeftLowerArm)!.Position;
        var block = barricade.FindPart(TextHash.Compute("Block_1_1"))!;
        var blockPlace = block.Transform.Position;

        // The block takes the developer tool's shot through its place on the screen. The monster is no networked
        // prop here, and the tool's hit reaches such an object only as a plain hit of a health component on the
        // struck collider's own object, so the arm takes the limb hit the prop's command would hand its health.
        var tool = camera.SceneObject.AddComponent<DeveloperHitTool>();
        tool.damage = 1000;
        var aim = camera.WorldToScreenPoint(blockPlace);
        tool.Fire(new Vector2(aim.X, aim.Y));
        var health = figure.SceneObject.GetComponent<HealthManager>()!;
        health.FindLimbByHash(TextHash.Compute("UpperArm_L"), out var limb);
        health.DoLimbHit_RPC(0, armPlace, -Vector3.UnitX, 1f, 40, true, limb, false, 0, DRCTAG.DRCTAG_DEFAULT, Fatality.None);
        var arm = figure.GetBone(HumanBodyBones.LeftUpperArm)!.SceneObject.GetComponent<GenericDismembering>()!;
        if (!arm.died || !block.Died)
        {
            Console.Error.WriteLine($"a hit did not take: arm severed {arm.died}, block broken {block.Died}");
            return 1;
        }

        RunFrames(host, 120);
        var piece = FindPiece();
        Print(camera, "gap", blockPlace);
        Print(camera, "block_above", barricade.FindPart(TextHash.Compute("Block_2_1"))!.Transform.Position);
        Print(camera, "block_beside", barricade.FindPart(TextHash.Compute("Block_1_2"))!.Transform.Position);
        Print(camera, "arm_left", armPlace);
        Print(camera, "arm_right", figure.GetBone(HumanBodyBones.RightLowerArm)!.Position);
        Print(camera, "chest", figure.GetBone(HumanBodyBones.Chest)!.Position);
        if (piece is not null)
        {
            Print(camera, "piece", piece.Box!.Bounds.Center);
            Console.WriteLine($"piece at {piece.Transform.Position}, lowest {piece.Box.Bounds.Min.Y.ToString("0.000", CultureInfo.InvariantCulture)}");
        }

        if (!host.SaveScreenshot(shot))
        {
            Console.Error.WriteLine("The screenshot was not written: " + shot);
            return 1;
        }

        Console.WriteLine("saved " + shot);
        return 0;
    }

    private static Camera Stage()
    {
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.ClearColor = new Color(0.1f, 0.1f, 0.12f);
        camera.FieldOfView = 45f;
        eye.Transform.Position = new Vector3(-0.5f, 1.6f, -6.5f);
        eye.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.12f, 0f);
        var sun = new SceneObject("Sun");
        sun.AddComponent<Light>().Intensity = 1f;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.9f, 0f);

        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);
        var surface = new SceneObject("FloorSurface");
        surface.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        var renderer = surface.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Plane;
        renderer.Color = Floor;
        return camera;
    }

    /// <summary>The monster: a red figure whose parts are severable limbs, with its manager and a health of 300.</summary>
    private static CapsuleFigure Figure()
    {
        var figure = CapsuleFigure.Create("Monster", new Vector3(-2.4f, 0f, 0f), Quaternion.Identity, Monster);
        figure.skinTint = Monster;
        figure.SceneObject.SetActive(false);
        figure.SceneObject.AddComponent<CapsuleFigureLimbs>();
        figure.SceneObject.AddComponent<DismemberManager>();
        figure.SceneObject.AddComponent<HealthManager>().genericHealth = 300;
        figure.SceneObject.SetActive(true);
        return figure;
    }

    /// <summary>The test barricade from its template beside the program, standing right of the monster.</summary>
    private static DestructableSystem? Barricade(DesktopHost host)
    {
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        var file = Path.Combine(AppContext.BaseDirectory, "barricade_test.template.json");
        Assets.Catalog.AddText("barricade_test", ContentKind.Template, File.ReadAllText(file));
        var handle = Assets.LoadAsync<Template>("barricade_test");
        for (int i = 0; i < 60 && handle.Status == LoadStatus.InProgress; i++)
        {
            host.Loop.RunFrame(Frame);
        }

        if (handle.Result is not { } template)
        {
            Console.Error.WriteLine("The barricade template did not load: " + handle.Status);
            return null;
        }

        var barricade = template.Instantiate(new Vector3(1.2f, 0f, 0f), Quaternion.Identity);
        return barricade.GetComponent<DestructableSystem>();
    }

    /// <summary>The severed arm's piece: the flying piece with the limbs below it.</summary>
    private static LimbPiece? FindPiece()
    {
        foreach (var root in LimbPiecePool.Shared.SceneObject.Scene.RootObjects)
        {
            if (root.GetComponent<LimbPiece>() is { Flying: true } piece)
            {
                return piece;
            }
        }

        return null;
    }

    private static void Print(Camera camera, string name, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"point {name} {(int)MathF.Round(screen.X)} {(int)MathF.Round(screen.Y)}"));
    }

    private static void RunFrames(DesktopHost host, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Loop.RunFrame(Frame);
        }
    }
}
