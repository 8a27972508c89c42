using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.EngineRigs;

namespace Quillfrost.Shows;

/// <summary>
/// Opens a window with four capsule figures on a grey floor, left to right: an idle one in red, one walking toward
/// the camera in green, one falling (in its fall pose, off the ground) in blue and a killed one lying where its
/// ragdoll fell in yellow; runs three seconds of game time and saves a screenshot. tests/EndToEnd finds the figures
/// in it by tint: keep the colours and places in step. It fails (exit 1) only when the screenshot fails.
/// </summary>
internal sealed class FigureShow() : Show("figures", "<screenshot file>", 1, "Capsule figures")
{
    public static readonly Color Idle = new(0.85f, 0.15f, 0.15f);
    public static readonly Color Walking = new(0.15f, 0.75f, 0.2f);
    public static readonly Color Falling = new(0.15f, 0.3f, 0.95f);
    public static readonly Color Lying = new(0.9f, 0.8f, 0.1f);

    private const int Frames = 180;

    public override bool OwnsStorage => true;

    public override int Run(ShowWindow window, IReadOnlyList<string> arguments)
    {
        var figures = Stage();
        window.Run(Frames);
        foreach (var (name, figure) in figures)
        {
            var head = figure.GetBone(HumanBodyBones.Head)!.Position;
            var hips = figure.GetBone(HumanBodyBones.Hips)!.Position;
            Console.WriteLine($"{name}: hips {hips}, head {head}, ragdoll {figure.Puppet!.State}{(figure.Puppet.IsSimulated ? ", simulated" : string.Empty)}");
        }

        var shot = Path.GetFullPath(arguments[0]);
        if (!window.Shoot(shot))
        {
            return 1;
        }

        Console.WriteLine("saved " + shot);
        return 0;
    }

    private static List<(string, CapsuleFigure)> Stage()
    {
        var eye = new SceneObject("Camera");
        var camera = eye.AddComponent<Camera>();
        camera.ClearColor = new Color(0.1f, 0.1f, 0.11f);
        camera.FieldOfView = 50f;
        eye.Transform.Position = new Vector3(0f, 1.7f, -8f);
        eye.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.08f, 0f);
        ShowStage.Sun(Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, 0f));
        FigureStage.Floor(40f, new Color(0.45f, 0.45f, 0.47f));

        var graph = FigureStage.Graph();
        var idle = FigureStage.Figure("idle", new Vector3(-3.6f, 0f, 0f), Quaternion.Identity, Idle, graph);
        var walking = FigureStage.Figure("walking", new Vector3(-1.2f, 0f, 2.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), Walking, graph);
        FigureStage.Press(walking, FigureStage.WalkPhase);
        var falling = FigureStage.Figure("falling", new Vector3(1.2f, 0.9f, 0f), Quaternion.Identity, Falling, graph);
        FigureStage.Press(falling, FigureStage.FallPhase);
        var lying = FigureStage.Figure("lying", new Vector3(3.6f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), Lying, graph);
        lying.Puppet!.killDuration = 0.3f;
        lying.Puppet.Kill();
        return [("idle", idle), ("walking", walking), ("falling", falling), ("lying", lying)];
    }
}
