using System.Numerics;
using Engine.Assets;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>
/// The scene-wide magnetic field: each physics step every magnet that is on and has a body receives the summed pull
/// or push of the other magnets that are on (those of at least <see cref="MinimumExertingForce"/> strength, under
/// another parent), capped at <see cref="MaxForce"/>. The force of one pair falls with the distance (not its square)
/// and grows with both strengths twice over. Pairs closer than <see cref="MinimumDistance"/> are skipped: the force
/// would grow without bound and poison the body. Lives across scenes; allocates nothing per step. Main thread.
/// </summary>
[ContentType]
public sealed class MagnetWorld : SingletonBase<MagnetWorld>
{
    public const string ObjectName = "_MagnetWorld_";

    /// <summary>Magnets weaker than this exert no force.</summary>
    public const float MinimumExertingForce = 5f;

    /// <summary>Metres below which a pair exerts nothing.</summary>
    public const float MinimumDistance = 0.01f;

    private const float FourPi = 12.566371f;

    public float Permeability = 0.05f;

    public float MaxForce = 10000f;

    /// <summary>The magnets that are on.</summary>
    [ContentIgnore]
    public List<Magnet> magnets { get; } = [];

    /// <summary>The force on <paramref name="m1"/> from <paramref name="m2"/>: towards it for unlike poles, away for like ones; zero when they nearly coincide.</summary>
    public Vector3 CalculateGilbertForce(Magnet m1, Magnet m2)
    {
        var d = m2.Transform.Position - m1.Transform.Position;
        var r = d.Length();
        if (!(r >= MinimumDistance))
        {
            return Vector3.Zero;
        }

        var f = Permeability * m1.MagnetForce * m2.MagnetForce / (FourPi * r);
        var toward = d / r * f;
        return m1.MagneticPole != m2.MagneticPole ? toward : -toward;
    }

    /// <summary>One step of the pairwise forces.</summary>
    public void ApplyForces()
    {
        for (var i = 0; i < magnets.Count; i++)
        {
            var mi = magnets[i];
            if (mi.RigidBody is not { IsDestroyed: false } body)
            {
                continue;
            }

            var parent = mi.Transform.Parent;
            var total = Vector3.Zero;
            for (var j = 0; j < magnets.Count; j++)
            {
                var mj = magnets[j];
                if (j == i || !(mj.MagnetForce >= MinimumExertingForce) || ReferenceEquals(mj.Transform.Parent, parent))
                {
                    continue;
                }

                total += CalculateGilbertForce(mi, mj) * mi.MagnetForce * mj.MagnetForce;
            }

            var length = total.Length();
            if (!float.IsFinite(length))
            {
                continue;
            }

            if (length > MaxForce)
            {
                total *= MaxForce / length;
            }

            if (total != Vector3.Zero)
            {
                body.AddForceAtPosition(total, mi.Transform.Position);
            }
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (!isDuplicateInstance)
        {
            KeepAcrossScenes(ObjectName);
        }
    }

    protected override void FixedUpdate()
    {
        if (!isDuplicateInstance)
        {
            ApplyForces();
        }
    }
}
