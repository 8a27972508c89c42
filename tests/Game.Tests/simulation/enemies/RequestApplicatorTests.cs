using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Simulation;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Simulation;

/// <summary>The rigid-body applicators that carry out the simulation's force and torque requests in the physics steps.</summary>
[Collection(CoreStatics.Name)]
public class RequestApplicatorTests
{
    /// <summary>Cases: a request and whether the body takes it (a velocity along it, or the move).</summary>
    public static TheoryData<string, RigidbodyForce, bool> ForceCases => new()
    {
        { "a pull with no height", Impulse(new Vector3(1, 0, 0)), true },
        { "a sideways push in the x-y plane", Impulse(new Vector3(0.6f, 0.8f, 0)), true },
        { "a push along every axis", Impulse(new Vector3(1, 1, 1)), true },
        { "a move to a point on the ground", new RigidbodyForce { isMove = true, forceToApply = new Vector3(2, 0, 3) }, true },
        { "no request", default, false },
    };

    [Theory]
    [MemberData(nameof(ForceCases))]
    public void AnyRequestButTheZeroOneIsCarriedOutInTheNextPhysicsStepAndCleared(string why, RigidbodyForce request, bool applied)
    {
        using var host = SimulationHost.Create();
        var (body, entity) = Body(host);
        var m = host.Manager;
        m.SetComponent(entity, request);

        StepUntilAPhysicsStep(host);

        if (request.isMove)
        {
            Assert.True(Vector3.Distance(request.forceToApply, body.Position) < 1e-4f, why);
        }
        else if (applied)
        {
            // An impulse of this size on a body of mass 1 is this change of velocity, in the body's own axes.
            Assert.True(Vector3.Distance(request.forceToApply, body.Velocity) < 1e-4f, $"{why}: {body.Velocity}");
        }
        else
        {
            Assert.Equal(Vector3.Zero, body.Velocity);
        }

        Assert.Equal(default, m.GetComponent<RigidbodyForce>(entity));
    }

    [Fact]
    public void APullWithNoHeightRenewedEachFrameMovesTheBody()
    {
        using var host = SimulationHost.Create();
        var (body, entity) = Body(host);
        for (int frame = 0; frame < 30; frame++)
        {
            host.Manager.SetComponent(entity, Impulse(new Vector3(0.1f, 0, 0)));
            host.Step();
        }

        Assert.True(body.Position.X > 0.1f, $"the body is at {body.Position}");
        Assert.Equal(0f, body.Position.Y, 4);
    }

    [Fact]
    public void ATorqueRequestTurnsTheBodyOnceAndIsCleared()
    {
        using var host = SimulationHost.Create();
        var (body, entity) = Body(host);
        host.Manager.SetComponent(entity, new RigidbodyTorque { mode = ForceMode.VelocityChange, torqueToApply = new Vector3(0, 0, 2) });

        StepUntilAPhysicsStep(host);

        Assert.True(body.AngularVelocity.Z > 1.9f, $"the body turns at {body.AngularVelocity}");
        Assert.Equal(default, host.Manager.GetComponent<RigidbodyTorque>(entity));
    }

    [Fact]
    public void WhileTheGameStepsPhysicsByHandARequestIsAppliedOncePerStepItRunsAndWaitsWhileNoneRuns()
    {
        using var host = SimulationHost.Create();
        var game = new ScriptedGame();
        GameRunTime.Instance!.SetGameDataProvider(game);
        var stepper = new SceneObject("Physics").AddComponent<PhysicsSimulate>();
        host.Step();
        var (body, entity) = Body(host, renewed: true);
        var push = new RigidbodyForce { mode = ForceMode.VelocityChange, forceToApply = new Vector3(1, 0, 0) };
        host.Manager.SetComponent(entity, push);

        // The engine's fixed ticks go on before the game starts, but no step runs: the request waits.
        host.Step(10);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(push, host.Manager.GetComponent<RigidbodyForce>(entity));

        // A frame of three steps (and three engine ticks): the request, renewed before each step, is applied thrice.
        game.GameStarted = true;
        host.Host.Loop.RunFrame(3 * 0.02);
        Assert.Equal(3, stepper.StepsLastFrame);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), body.Velocity) < 1e-4f, $"the body moves at {body.Velocity}");
    }

    private static RigidbodyForce Impulse(Vector3 force) => new() { mode = ForceMode.Impulse, forceToApply = force };

    /// <summary>
    /// A weightless body of mass 1 with both applicators, converted onto an offline entity; <paramref name="renewed"/>
    /// puts before them a probe that writes the request of the first step again before each later hand-run step.
    /// </summary>
    private static (Rigidbody Body, Entity Entity) Body(SimulationHost host, bool renewed = false)
    {
        var obj = new SceneObject("floater");
        var body = obj.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.Drag = 0f;
        body.AngularDrag = 0f;
        obj.AddComponent<SphereCollider>();
        if (renewed)
        {
            obj.AddComponent<RequestRenewer>();
        }

        obj.AddComponent<RigidbodyForceApplicator>();
        obj.AddComponent<RigidbodyTorqueApplicator>();
        var entity = obj.AddComponent<QFTOfflineEntity>().UCSEntity;
        Assert.True(host.Manager.HasComponent<RigidbodyForce>(entity) && host.Manager.HasComponent<RigidbodyTorque>(entity));
        return (body, entity);
    }

    private static void StepUntilAPhysicsStep(SimulationHost host)
    {
        // A frame of 1/60 s runs no fixed step or one of 0.02 s; two frames run at least one.
        host.Step(2);
    }
}

/// <summary>Before each hand-run step, writes again the force request its object's entity had at the first step.</summary>
internal sealed class RequestRenewer : Component, IPhysicsStepped
{
    private RigidbodyForce? first;

    void IPhysicsStepped.PhysicsStep(float deltaTime)
    {
        if (World.DefaultWorld?.EntityManager is not { } manager || SceneObject.GetComponent<QFTOfflineEntity>() is not { } offline)
        {
            return;
        }

        first ??= manager.GetComponent<RigidbodyForce>(offline.UCSEntity);
        manager.SetComponent(offline.UCSEntity, first.Value);
    }

    protected override void OnEnable() => PhysicsSimulate.Join(this);

    protected override void OnDisable() => PhysicsSimulate.Leave(this);
}
