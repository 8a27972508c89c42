using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// The physics side of a swarm member, on its object: while the member touches a surface its rigid body's gravity
/// is off and a steady force of 2 pushes it along its own down axis onto the surface; otherwise gravity is on and it
/// falls. It acts only while this client hosts the prop (other clients see the host's poses); when hosting starts,
/// and when it is enabled, the body's velocities are set to zero. Main thread, each physics step.
/// </summary>
[ContentType]
public sealed class WallSwarmPhysics : BaseNetComponent
{
    /// <summary>The force along the body's own down axis while touching.</summary>
    public const float SurfacePush = 2f;

    /// <summary>The member's rigid body; found on the object when not set.</summary>
    public Rigidbody? _rb;

    /// <summary>Not read.</summary>
    public float moveAnimationSpeedScale = 1f;

    /// <summary>Not read.</summary>
    public float flipOverSpeed = 5f;

    /// <summary>Not read; holds <see cref="_rb"/>.</summary>
    public Rigidbody?[] _rbs = [];

    private bool hosting;

    /// <summary>One physics step: the gravity switch, for a hosted prop whose entity exists.</summary>
    internal void Step()
    {
        if (_rb is null || GetPropShell() is not { } prop)
        {
            return;
        }

        if (!prop.IsHost)
        {
            hosting = false;
            return;
        }

        if (!hosting)
        {
            hosting = true;
            Stop(_rb);
        }

        if (Engine.Entities.Systems.World.DefaultWorld?.EntityManager is not { } manager
            || !manager.Exists(prop.UCSEntity)
            || !manager.TryGetComponent<SurfaceOrientation>(prop.UCSEntity, out var surface))
        {
            return;
        }

        if (surface.touchingSurface)
        {
            _rb.UseGravity = false;
            _rb.AddRelativeForce(new Vector3(0f, -SurfacePush, 0f), ForceMode.Force);
        }
        else
        {
            _rb.UseGravity = true;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _rb ??= GetComponent<Rigidbody>();
        _rbs = [_rb];
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        hosting = false;
        if (_rb is not null)
        {
            Stop(_rb);
        }
    }

    /// <inheritdoc />
    protected override void FixedUpdate() => Step();

    private static void Stop(Rigidbody body)
    {
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
