using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Cartmode;
using Quillfrost.Core;
using Quillfrost.GameRigs;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Cartmode;

/// <summary>
/// The cart of the stage (<see cref="CartStage.Cart"/>) headless on a flat box floor, one frame a fixed step of 0.02 s,
/// with the game clock's steps set to the same (as the registry sets them while the game runs) and a scripted input.
/// The core's statics are reset before and after.
/// </summary>
internal sealed class CarRig : IDisposable
{
    public const float Step = 0.02f;

    public CarRig(Vector3? at = null, bool floor = true, Action<ArcadeCar>? configure = null, bool visuals = false)
    {
        CoreHost.ResetStatics();
        Host = new HeadlessHost(new HeadlessHostOptions { FrameStep = Step });
        SceneManager.CreateScene("cart");
        TimeTracker.fixedDeltaTime = Step;
        TimeTracker.deltaTime = Step;
        if (floor)
        {
            Floor = CartStage.Floor(new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        }

        Car = CartStage.Cart(at ?? new Vector3(0f, 0.6f, 0f), Quaternion.Identity, visuals, configure);
        Input = new CartStage.ScriptedCarInput();
        Car.input = Input;
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public SceneObject? Floor { get; }

    public ArcadeCar Car { get; }

    public Rigidbody Body => Car.rb!;

    public CartStage.ScriptedCarInput Input { get; }

    /// <summary>The body's velocity along its forward axis, m/s.</summary>
    public float Speed => Vector3.Dot(Body.Velocity, Car.Transform.Forward);

    /// <summary>Runs frames (one fixed step each).</summary>
    public void Run(int steps = 1) => Host.Step(steps);

    /// <summary>Lets the cart come to rest on its wheels.</summary>
    public void Settle() => Run(150);

    public void Dispose()
    {
        Host.Dispose();
        CoreHost.ResetStatics();
    }
}
