using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Characters;
using Engine.Rendering;
using Quillfrost.Characters;
using Quillfrost.EngineRigs;
using Quillfrost.Gameplay;
using Quillfrost.Protocol;

namespace Quillfrost.Shows;

/// <summary>
/// Opens a window with a red capsule-figure monster on the left and the test barricade (green blocks on grey
/// anchors) on the right, on a brown floor. After half a second the program hits the monster's left upper arm hard
/// enough to sever it (its piece is thrown to the left and falls to the floor) and shoots the barricade's middle
/// block "Block_1_1" with the developer hit tool hard enough to break it; two seconds later it saves a screenshot and
/// prints, one per line as "point NAME X Y", where the checked places are on the screen. tests/EndToEnd reads them:
/// keep the names in step. It fails (exit 1) when the screenshot fails or a hit does not take.
/// </summary>
internal sealed class DismemberShow() : Show("dismember", "<screenshot file>", 1, "Quillfrost - dismemberment")
{
    public static readonly Color Monster = new(0.85f, 0.12f, 0.12f);
    public static readonly Color Floor = new(0.4f, 0.3f, 0.2f);

    public override bool OwnsStorage => true;

    public override int Run(ShowWindow window, IReadOnlyList<string> arguments)
    {
        var shot = Path.GetFullPath(arguments[0]);
        var camera = Stage();
        var figure = Figure();
        var barricade = Barricade(window);
        if (barricade is null)
        {
            return 1;
        }

        window.Run(30);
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

        window.Run(120);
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

        if (!window.Shoot(shot))
        {
            return 1;
        }

        Console.WriteLine("saved " + shot);
        return 0;
    }

    private static Camera Stage()
    {
        var camera = ShowStage.MainCamera(new Vector3(-0.5f, 1.6f, -6.5f), Quaternion.CreateFromYawPitchRoll(0f, 0.12f, 0f), 45f);
        ShowStage.Sun(Quaternion.CreateFromYawPitchRoll(0.3f, 0.9f, 0f));
        FigureStage.Floor(30f, Floor);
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

    /// <summary>The test barricade from its template (assets/test/barricade_test.template.json), standing right of the monster.</summary>
    private static DestructableSystem? Barricade(ShowWindow window)
    {
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        var handle = Assets.LoadAsync<Template>("barricade_test");
        window.RunUntil(() => handle.Status != LoadStatus.InProgress, 60);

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
}
