using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// The wrist that holds a sword through its springy configurable joint. It keeps the settings of a wrist-strength
/// model (energy drained by how hard the blade is pulled, recovered over time, the joint's springs weakening with
/// it); nothing here drains or recovers energy yet, so the energy stays full from the first frame and the display
/// objects are not updated. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class VRWrist : Component
{
    public float maxEnergy { get; set; } = 200f;

    [ContentIgnore]
    public float energy { get; set; }

    /// <summary>The held sword's object.</summary>
    public SceneObject? sword { get; set; }

    [ContentIgnore]
    public Vector3 lastSwordLinearVelocity { get; set; }

    [ContentIgnore]
    public Vector3 lastSwordAngularVelocity { get; set; }

    public float energyDrainScaleFactor_AngleDisp { get; set; } = 1f;

    public float energyDrainScaleFactor_LinearDisp { get; set; } = 450f;

    public float energyDrainScaleFactor_AngularAccel { get; set; } = 0.05f;

    public float energyDrainScaleFactor_LinearAccel { get; set; } = 0.1f;

    public float energyRecoveryPerSecond { get; set; } = 40f;

    public float linearSpringForceAtFullEnergy { get; set; } = 10000f;

    public float linearSpringForceAtZeroEnergy { get; set; } = 1000f;

    public float angularSpringForceAtFullEnergy { get; set; } = 2000f;

    public float angularSpringForceAtZeroEnergy { get; set; } = 100f;

    public SceneObject? textObj { get; set; }

    public SceneObject? energyBarObj { get; set; }

    /// <summary>The energy's share of its maximum; 0 for a maximum of 0 or less.</summary>
    public float getEnergyFrac() => maxEnergy > 0f ? energy / maxEnergy : 0f;

    protected override void Start()
    {
        energy = maxEnergy;
        lastSwordLinearVelocity = Vector3.Zero;
        lastSwordAngularVelocity = Vector3.Zero;
    }
}
