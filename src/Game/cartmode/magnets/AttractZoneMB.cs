using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>
/// A trigger zone that pulls the physics objects inside it towards a point, when they lie in the cone of half-angle
/// <see cref="coneAngle"/> above that point, with a force over their distance. Each physics step. Main thread.
/// </summary>
[ContentType]
public sealed class AttractZoneMB : Component, ITriggerStayHandler
{
    public Transform? attractPoint;

    public ForceMode fmode;

    /// <summary>Force over the distance to the point.</summary>
    public AnimationCurve distanceToAttractStrength = AnimationCurve.Constant(0f);

    /// <summary>Half-angle of the cone, radians.</summary>
    public float coneAngle;

    [ContentIgnore]
    public float coneAngleCos;

    public void OnTriggerStay(Collider other)
    {
        if (attractPoint is null || PhysicalObject.Of(other) is not { } item || !item.IsOn())
        {
            return;
        }

        var d = attractPoint.Position - other.Transform.Position;
        var r = d.Length();
        if (!(r > 0f))
        {
            return;
        }

        var n = d / r;
        if (Vector3.Dot(n, attractPoint.Up) < -coneAngleCos)
        {
            item.AddForce(n * distanceToAttractStrength.Evaluate(r), fmode);
        }
    }

    protected override void Awake() => coneAngleCos = MathF.Cos(coneAngle);
}
