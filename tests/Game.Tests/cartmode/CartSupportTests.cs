/*
 * Checks two helpers of the cart mode against real stepped physics: SpeedToVibration, which shakes
 * a car's visual and drives a rattle sound, and CartPhysics, the hover cart. The vibration test
 * uses CarRig; the two hover tests build their own HeadlessHost with 0.02 s frames, so 50 steps
 * are one second. The hover tests assemble the cart while it is inactive and switch it on only
 * when it is complete, then step the host and read the body's position, velocity and the cart's
 * public state.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Hosting;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Splines;
using Quillfrost.Cartmode;
using Quillfrost.Core;
using Quillfrost.GameRigs;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Cartmode;

[Collection(CoreStatics.Name)]
public sealed class CartSupportTests
{
    /// <summary>
    /// Grounded, the mesh's offset is twice the spring's state and the volume comes from the speed
    /// through the curve. In the air the offset must freeze at its last value rather than return to
    /// zero.
    /// </summary>
    [Fact]
    public void TheVisualShakesByTheSpeedEndingAtTwiceTheSpringsState_AndTheRattleFollowsTheSpeed_ButNotInTheAir()
    {
        var sounds = Directory.CreateTempSubdirectory("quillfrost-rattle-");
        try
        {
            // The sound item names its file relative to the player's root, so the wave file has to
            // lie in a "sounds" folder below it.
            Directory.CreateDirectory(Path.Combine(sounds.FullName, "sounds"));
            File.WriteAllBytes(Path.Combine(sounds.FullName, "sounds", "rattle.wav"), TestWav.Mono16(22050, 0.5));
            using var rig = new CarRig();
            using var player = new NullAudioPlayer(sounds.FullName);
            rig.Host.Loop.Audio = player;
            SoundItems.AddTable(new SoundItemTable { items = [new SoundItem { id = "rattle", file = "sounds/rattle.wav", loop = true }] });
            RandomKeeper.InitVariables(new DateTimeOffset(2024, 3, 1, 0, 0, 0, TimeSpan.Zero));
            var visual = new SceneObject("Visual");
            visual.Transform.SetParent(rig.Car.Transform, false);
            var mesh = new SceneObject("Mesh");
            mesh.Transform.SetParent(visual.Transform, false);
            mesh.AddComponent<MeshRenderer>();
            var vibe = rig.Car.SceneObject.AddComponent<SpeedToVibration>();
            vibe.car = rig.Car;
            vibe.visualToVibe = visual.Transform;
            vibe.vibeSound = "rattle";
            // The curve runs from volume 0 at speed 0 to volume 1 at speed 10, so the expected
            // volume is the speed divided by ten.
            vibe.speedKMToVolume = AnimationCurve.Linear(0f, 0f, 10f, 1f);
            rig.Settle();
            // The part that is shaken is the child that carries the renderer, not the transform
            // handed to visualToVibe.
            Assert.Same(mesh.Transform, vibe.visualFound);

            rig.Body.Velocity = rig.Car.Transform.Forward * 5f;
            rig.Run();
            Assert.Equal(2f * vibe.vibeSpring!.State, mesh.Transform.LocalPosition);
            Assert.NotEqual(Vector3.Zero, mesh.Transform.LocalPosition);
            Assert.True(vibe.vibeSoundHandle.Exists);
            Assert.Equal(rig.Car.speedThisFrame / 10f, vibe.vibeSoundHandle.Volume, 3);

            // Up in the air nothing moves it.
            rig.Body.Position += new Vector3(0f, 30f, 0f);
            // Two steps let the car notice that its wheels have left the ground before the offset
            // is taken as the reference.
            rig.Run(2);
            var held = mesh.Transform.LocalPosition;
            rig.Run(5);
            Assert.True(rig.Car.IsAllWheelInAir);
            Assert.Equal(held, mesh.Transform.LocalPosition);
        }
        finally
        {
            // The player and the rig are disposed on leaving the try block, so they are gone
            // before the folder is deleted.
            sounds.Delete(recursive: true);
        }
    }

    [Fact]
    public void TheHoverCartFloatsOverThePath_DrivesAlongItByTheStick_AndIsHeldToItsSpeeds()
    {
        CoreHost.ResetStatics();
        var script = new ScriptedInputSource();
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.02, Input = new InputSystem(script) });
        SceneManager.CreateScene("hover");
        var catalog = new ContentCatalog();
        CartStage.AddRoadTemplates(catalog);
        Assets.UseCatalog(catalog);
        Assets.BackgroundReads = false;
        var straight = Assets.LoadAsync<Template>(CartStage.StraightKey);
        // The template's result is used just below, so the load gets a step to finish, with
        // background reads switched off.
        host.Step();
        var path = new SceneObject("path").AddComponent<LevelGenerator>();
        path.buildOnAwake = false;
        path.levels.Add(new Level { sequences = [new SegmentSequence { segments = [straight.Result] }] });
        path.StartGeneration();

        var cart = new SceneObject("hover cart");
        // Inactive until the engines and speeds are set, so that the cart does not start half
        // built.
        cart.SetActive(false);
        cart.Transform.Position = new Vector3(0f, 2f, 2f);
        var body = cart.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        cart.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.4f, 1.6f);
        cart.AddComponent<ProjectedPlayer>();
        var hover = cart.AddComponent<CartPhysics>();
        hover.maxSpeed = 4f;
        hover.turnSpeed = 1f;
        var points = new List<Transform>();
        foreach (var (x, z) in new[] { (-0.4f, 0.6f), (0.4f, 0.6f), (-0.4f, -0.6f), (0.4f, -0.6f) })
        {
            var point = new SceneObject("engine");
            point.Transform.SetParent(cart.Transform, false);
            point.Transform.LocalPosition = new Vector3(x, 0f, z);
            points.Add(point.Transform);
        }

        hover.engines = [.. points];
        cart.SetActive(true);
        // Four seconds to settle: it starts at height 2 and must come to rest about 3 high, with
        // hardly any vertical speed left.
        host.Step(200);
        Assert.InRange(body.Position.Y, 2.5f, 3.5f);
        Assert.InRange(MathF.Abs(body.Velocity.Y), 0f, 0.2f);

        // Stick up and to the right: along the path at most 4 m/s, across it at most 1; a centred stick keeps the sideways input.
        script.SetGamepadAxis(GamepadAxis.LeftY, -1f).SetGamepadAxis(GamepadAxis.LeftX, 1f);
        host.Step(100);
        // The gamepad's vertical axis is negative upwards, so -1 gives a forward input of +1.
        Assert.Equal(1f, hover.forwardInput);
        Assert.Equal(4f, body.Velocity.Z, 1);
        Assert.Equal(1f, body.Velocity.X, 1);
        script.SetGamepadAxis(GamepadAxis.LeftX, 0f);
        host.Step();
        // A centred stick leaves the last sideways input at 1; only a new deflection replaces it,
        // as the -0.5 below does.
        Assert.Equal(1f, hover.sidewaysInput);
        script.SetGamepadAxis(GamepadAxis.LeftX, -0.5f);
        host.Step();
        Assert.Equal(-0.5f, hover.sidewaysInput);
    }
    /// <summary>
    /// deathTime counts down from 3 s while the tipped cart touches the floor. At 0.02 s a step,
    /// 100 steps take away about 2 s and the next 100 pass zero, where the end screen must open
    /// once and not on every later step.
    /// </summary>
    [Fact]
    public void TheHoverCartLyingOnItsSideForThreeSecondsOpensTheEndScreenOnce_AndARestartPutsItBack()
    {
        CoreHost.ResetStatics();
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.02 });
        SceneManager.CreateScene("tipped");
        CartStage.Floor(new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var cart = new SceneObject("hover cart");
        cart.SetActive(false);
        cart.Transform.SetPositionAndRotation(new Vector3(0f, 0.6f, 0f), EulerAngles.ToRotation(new Vector3(0f, 0f, 90f)));
        var body = cart.AddComponent<Rigidbody>();
        cart.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1.6f);
        var hover = cart.AddComponent<CartPhysics>();
        var opened = 0;
        hover.endScreen.AddListener(() => opened++);
        cart.SetActive(true);
        host.Step();
        var start = hover.startingPosition;

        // A body at rest falls asleep, and a sleeping one tells no touching: kept awake, as a rocking cart would be.
        void Lie(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                body.WakeUp();
                host.Step();
            }
        }

        Lie(100);
        Assert.Equal(0, opened);
        // The cart starts a tenth above the floor, so the countdown begins a little late and
        // somewhat more than 1 s is left.
        Assert.InRange(hover.deathTime, 0.9f, 1.3f);
        Lie(100);
        Assert.Equal(1, opened);

        hover.OnRestart();
        Assert.Equal(3f, hover.deathTime);
        Assert.Equal(start, cart.Transform.Position);
        // The restart sets the cart upright instead of restoring the tipped rotation it was
        // created with; otherwise the countdown would begin again.
        Assert.Equal(Quaternion.Identity, cart.Transform.Rotation);

        // Upright on the floor it may touch it as long as it likes.
        Lie(200);
        // Four seconds of touching, longer than the whole countdown.
        Assert.Equal(1, opened);
        Assert.Equal(3f, hover.deathTime);
    }
}
