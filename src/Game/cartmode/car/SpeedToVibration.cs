using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Audio;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>
/// Shakes the cart's visual and plays a rattle by speed, after all frame updates: the mesh under
/// <see cref="visualToVibe"/> is pushed each frame in a random direction by the speed through a damped spring (the
/// mesh ends at twice the spring's state), and <see cref="vibeSound"/> plays at the volume the speed gives. Nothing
/// while every wheel is in the air. Main thread.
/// </summary>
[ContentType]
public sealed class SpeedToVibration : Component
{
    public ArcadeCar? car;

    /// <summary>The transform whose child mesh is shaken.</summary>
    public Transform? visualToVibe;

    public float vibeForceScale = 0.01f;

    public float vibeSpringStiffness = 0.5f;

    public float vibeSpringDamping = 0.75f;

    /// <summary>Rattle volume over the cart's speed, read with the speed in metres per second.</summary>
    public AnimationCurve speedKMToVolume = new();

    /// <summary>The rattle's sound item id; empty for none.</summary>
    public string vibeSound = string.Empty;

    [ContentIgnore]
    public DampedSpring? vibeSpring;

    [ContentIgnore]
    public Transform? visualFound;

    [ContentIgnore]
    public SoundHandle vibeSoundHandle;

    protected override void LateUpdate()
    {
        if (visualFound is null)
        {
            if (visualToVibe?.SceneObject.GetComponentInChildren<MeshRenderer>() is not { } renderer)
            {
                return;
            }

            visualFound = renderer.Transform;
            vibeSpring = new DampedSpring(visualFound, DampedSpring.UpdateMode.Position, autoUpdate: false)
            {
                Stiffness = new Vector3(vibeSpringStiffness),
                Damping = new Vector3(vibeSpringDamping),
            };
            return;
        }

        if (car is not { } cart || cart.allWheelIsOnAir || vibeSpring is not { } spring)
        {
            return;
        }

        var v = cart.speedThisFrame;
        if (!string.IsNullOrEmpty(vibeSound))
        {
            var volume = speedKMToVolume.Evaluate(v);
            if (!vibeSoundHandle.Exists)
            {
                vibeSoundHandle = SoundItems.Play(vibeSound, volume);
            }
            else
            {
                vibeSoundHandle.Volume = volume;
            }
        }

        var r = RandomKeeper.globalRandom.NextFloat3Direction();
        spring.AddForce(r * v * vibeForceScale);
        spring.FixedStep();
        visualFound.LocalPosition += spring.State;
    }
}
