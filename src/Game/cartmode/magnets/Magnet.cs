using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>
/// A magnet that attracts or repels the other magnets that are on, pairwise (<see cref="MagnetWorld"/>), while it is
/// on itself; its <see cref="RigidBody"/> receives the forces. The cart mode switches an item's magnet on while a
/// finger holds the item. Main thread.
/// </summary>
[ContentType]
public sealed class Magnet : Component
{
    /// <summary>Strength; a magnet below <see cref="MagnetWorld.MinimumExertingForce"/> exerts nothing but still receives.</summary>
    public float MagnetForce;

    public Pole MagneticPole;

    /// <summary>The body that receives the forces; may be missing (the object's own is taken when the magnet turns on).</summary>
    public Rigidbody? RigidBody;

    public SceneEvent OnMagnetOn = new();

    public bool OnByDefault;

    [ContentIgnore]
    public bool magnetIsOn;

    public void TurnOn()
    {
        if (magnetIsOn)
        {
            return;
        }

        // A pooled item gets a new body each time it is handed out after it was piled: the magnet follows it.
        if (RigidBody is null or { IsDestroyed: true })
        {
            RigidBody = GetComponent<Rigidbody>();
        }

        OnMagnetOn.Invoke();
        MagnetWorld.Instance?.magnets.Add(this);
        magnetIsOn = true;
    }

    public void TurnOff()
    {
        if (!magnetIsOn)
        {
            return;
        }

        MagnetWorld.Registered?.magnets.Remove(this);
        magnetIsOn = false;
    }

    /// <summary>Fades the strength to 0 over <paramref name="fadeTime"/> seconds (out-quadratic); the magnet stays on.</summary>
    public void TurnOffForceOverTime(float fadeTime)
    {
        if (MagnetForce > 0f)
        {
            MagnetForceFade.Start(this, fadeTime);
        }
    }

    protected override void OnEnable()
    {
        if (OnByDefault)
        {
            TurnOn();
        }
    }

    protected override void OnDisable() => TurnOff();
}
