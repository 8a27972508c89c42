using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>
/// Impact effects for a physical object that strikes something hard enough: the surface effect of what it hit
/// (through the surface manager), or a default effect when the surface has none, louder the faster the impact
/// (|v| ÷ 5 − 1, cubed, plus 1: 0 at rest, 1 at 5 m/s; the sound itself never above 1). A contact within
/// <see cref="impactDistThreshold"/> of the previous one shows nothing, so an object sliding along a wall does not
/// rattle; with <see cref="playOnce"/> only the first effect shows. A thrown monster prop calls
/// <see cref="StartChecking"/> when it is released; an object enabled with <see cref="startChecking"/> checks from
/// the start. Local to this client. Content type; main thread.
/// </summary>
[ContentType]
public sealed class CollisionSpawnFX : Component, ICollisionEnterHandler
{
    private readonly List<SurfaceSpawnedData> tempSpawnData = [];

    /// <summary>Layers whose colliders never show an effect (when <see cref="layerToHit"/> is empty).</summary>
    public List<int> layerToIgnore = [];

    /// <summary>When not empty, only colliders on these layers show an effect.</summary>
    public int layerToHit;

    public ImpactEvent? ImpactEvent;

    public bool playOnce = true;

    /// <summary>The impact volume must be above this.</summary>
    public float velocityThreshold;

    /// <summary>Metres the object must have moved since the previous contact.</summary>
    public float impactDistThreshold = 0.25f;

    /// <summary>Seconds after an effect before the next may show.</summary>
    public float delayBetweenTrigger;

    /// <summary>A volume for every contact; 0 takes it from the impact speed.</summary>
    public float fixedImpactVol;

    public bool allowDecal;

    public bool startChecking = true;

    /// <summary>The effect is sought on the struck collider's own transform rather than its body's.</summary>
    public bool useColliderTransform;

    /// <summary>Raised with the contact point when an effect showed.</summary>
    public HealthEvent<Vector3> collisionEvent = new();

    public bool useDefaultEffect;

    public EffectPreset? defaultEffect;

    [ContentIgnore]
    public bool finished { get; private set; }

    [ContentIgnore]
    public bool checking { get; private set; }

    [ContentIgnore]
    public Vector3 lastObjPos { get; private set; }

    /// <summary>The game time before which no effect shows.</summary>
    [ContentIgnore]
    public float tillNextTrigger { get; private set; }

    /// <summary>The objects the default effect last spawned.</summary>
    public IReadOnlyList<SurfaceSpawnedData> DefaultSpawned => tempSpawnData;

    /// <summary>Contacts show effects from now on (a thrown prop's release).</summary>
    public void StartChecking() => checking = true;

    /// <summary>The volume of an impact at this speed: the fixed volume when set, else |v| ÷ 5 − 1, cubed, plus 1.</summary>
    public float ImpactVolume(float speed)
    {
        if (fixedImpactVol != 0f)
        {
            return fixedImpactVol;
        }

        float x = (speed / 5f) - 1f;
        return (x * x * x) + 1f;
    }

    /// <inheritdoc />
    public void OnCollisionEnter(Collision collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        if (collision.ContactCount > 0)
        {
            var contact = collision.GetContact(0);
            OnContact(collision.Collider, collision.Transform, collision.RelativeVelocity.Length(), contact.Point, contact.Normal);
        }
    }

    /// <summary>
    /// One contact with the other collider (whose body's transform is given) at the impact speed, at the first
    /// contact point and normal. Answers whether an effect (the surface's or the default) showed.
    /// </summary>
    internal bool OnContact(Collider other, Transform otherBody, float speed, Vector3 point, Vector3 normal)
    {
        if (finished || !checking || Time.GameTime < tillNextTrigger)
        {
            return false;
        }

        int layer = other.SceneObject.Layer;
        if (layerToHit != 0 ? (layerToHit & (1 << layer)) == 0 : layerToIgnore.Contains(layer))
        {
            return false;
        }

        float volume = ImpactVolume(speed);
        if (!(volume > velocityThreshold))
        {
            return false;
        }

        bool shown = false;
        var position = Transform.Position;
        if (Vector3.Distance(lastObjPos, position) > impactDistThreshold)
        {
            var hitTransform = useColliderTransform ? other.Transform : otherBody;

            // The threshold reads the whole volume; the sound is never played above full volume.
            if (SurfaceManager.SpawnEffect(hitTransform, point, normal, ImpactEvent, null, null, allowDecal, MathF.Min(volume, 1f)))
            {
                tillNextTrigger = Time.GameTime + delayBetweenTrigger;
                finished = playOnce;
                collisionEvent.Invoke(point);
                shown = true;
            }
            else if (useDefaultEffect && defaultEffect is not null)
            {
                tempSpawnData.Clear();
                defaultEffect.Spawn(point, normal, null, 1f, tempSpawnData);
                SurfaceManager.PostSpawnSetup(tempSpawnData, point, normal);
                shown = true;
            }
        }

        lastObjPos = position;
        return shown;
    }

    protected override void OnEnable()
    {
        finished = false;
        checking = startChecking;

        // No earlier contact in this life: a pooled object's last contact of its previous life does not hide its first.
        lastObjPos = new Vector3(float.PositiveInfinity);
    }
}
