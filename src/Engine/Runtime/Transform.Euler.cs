namespace Engine.Runtime;

public sealed partial class Transform
{
    /// <summary>
    /// The local rotation as Euler angles in degrees (see <see cref="Engine.Runtime.EulerAngles"/>: Z, then X, then Y; each
    /// read back in [0, 360)). Main thread.
    /// </summary>
    public System.Numerics.Vector3 LocalEulerAngles
    {
        get => Engine.Runtime.EulerAngles.FromRotation(localRotation);
        set => LocalRotation = Engine.Runtime.EulerAngles.ToRotation(value);
    }

    /// <summary>The world rotation as Euler angles in degrees, as <see cref="LocalEulerAngles"/>. Main thread.</summary>
    public System.Numerics.Vector3 EulerAngles
    {
        get => Engine.Runtime.EulerAngles.FromRotation(Rotation);
        set => Rotation = Engine.Runtime.EulerAngles.ToRotation(value);
    }
}
