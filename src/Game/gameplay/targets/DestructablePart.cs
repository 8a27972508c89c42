using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Messaging;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// One breakable part of a destructible object (<see cref="DestructableSystem"/>): a health component that is no
/// prop of its own, held to the parts it touches by fixed joints. It starts with a health drawn from
/// [<see cref="MinRandomHealth"/>, <see cref="MaxRandomHealth"/>), takes hits times <see cref="DamageMultiplier"/>,
/// and when it dies breaks the joints that hold it, pushes itself away, dies as any health component does (it
/// bursts into fragments and goes) and tells its system ("partDie", addressed to its parent's instance id). A part
/// that dies again (a second death command) lets go of its joints again but tells its system only once. Main thread
/// only. Content type.
/// </summary>
[ContentType]
public sealed class DestructablePart : HealthManager
{
    /// <summary>Bus message a dying part sends to its parent's instance id.</summary>
    public const string PartDieMessage = "partDie";

    private readonly List<FixedJoint> connectedToMe = [];

    /// <summary>The factor on the damage of each hit, rounded toward zero.</summary>
    public float DamageMultiplier = 1f;

    /// <summary>The lowest starting health (included).</summary>
    public int MinRandomHealth = 20;

    /// <summary>The highest starting health (excluded).</summary>
    public int MaxRandomHealth = 40;

    /// <summary>The part's own rigid body, taken at creation (<see cref="GetStartParams"/>).</summary>
    [ContentIgnore]
    public Rigidbody? Body { get; private set; }

    /// <summary>The fixed joints of other parts that hold this one.</summary>
    [ContentIgnore]
    public IReadOnlyList<FixedJoint> _connectedToMe => connectedToMe;

    /// <summary>True while the part's body is not kinematic (it has been let go to hang on its joints, or fall).</summary>
    [ContentIgnore]
    public bool Destructed => Body is { IsDestroyed: false, IsKinematic: false };

    /// <summary>The system's side of the joint list: it adds the joints it makes and clears them before rejoining.</summary>
    internal List<FixedJoint> ConnectedToMe => connectedToMe;

    /// <summary>Takes the part's rigid body; its creation does it, and its system before it sets the body's mass.</summary>
    public void GetStartParams() => Body = GetComponent<Rigidbody>();

    /// <summary>A part is not a prop of its own; its hits come through its system's prop.</summary>
    public override PropShell? GetPropShell() => null;

    /// <summary>
    /// A hit, on every client: the damage times <see cref="DamageMultiplier"/>, rounded toward zero, then the hit as
    /// any health component takes it.
    /// </summary>
    public override void DoHit_RPC(uint attackerPropId, Vector3 hitPosition, Vector3 shotDirection, float shotForce, int damage, Fatality fatality) =>
        base.DoHit_RPC(attackerPropId, hitPosition, shotDirection, shotForce, (int)(damage * DamageMultiplier), fatality);

    /// <summary>
    /// The part's death, on every client: the joints that hold it are let go (break force 0, no body), its body gets
    /// a small explosion push, then the death of a health component; a part that was alive, is not invulnerable and
    /// has a parent tells the system through "partDie".
    /// </summary>
    public override void DoDied_RPC(uint attackerPropId, int damage, Vector3 hitPosition, Vector3 shotDirection, Fatality fatality, DeathReason reason)
    {
        bool wasDead = Died;
        foreach (var joint in connectedToMe)
        {
            if (joint is { IsDestroyed: false })
            {
                joint.BreakForce = 0f;
                joint.ConnectedBody = null;
            }
        }

        if (Body is { IsDestroyed: false } body)
        {
            body.AddExplosionForce(1f, body.Position, 0.1f);
        }

        connectedToMe.Clear();
        base.DoDied_RPC(attackerPropId, damage, hitPosition, shotDirection, fatality, reason);
        if (!wasDead && !IsInvulnerable && Transform.Parent is { } parent)
        {
            MessageBus.Send(PartDieMessage, null, this, parent.InstanceId.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The creation set-up of a health component, then the part's own rigid body.</summary>
    protected override void SetUp()
    {
        base.SetUp();
        GetStartParams();
    }

    /// <summary>
    /// The starting health. Every client draws it the same way, from the hash of the part's name: hits run on every
    /// client, so the parts must break at the same hit everywhere.
    /// </summary>
    protected override void Start()
    {
        var random = new XorShiftRandom(XorShiftRandom.Advance(unchecked((uint)TextHash.Compute(SceneObject.Name)) | 1u));
        int health = random.NextInt(MinRandomHealth, MaxRandomHealth);
        genericHealth = health;
        originalGenericHealth = health;
    }
}
