using System.Numerics;

namespace Quillfrost.Core;

public sealed partial class DampedSpring
{
    /// <summary>What the spring's value drives, and how it is read at a mode refresh.</summary>
    public enum UpdateMode
    {
        /// <summary>Read from and written to the local position.</summary>
        Position = 0,

        /// <summary>Read from the local position; added to it each step.</summary>
        PositionAdditiveLocal = 1,

        /// <summary>Read from the world position; added to it each step.</summary>
        PositionAdditiveGlobal = 2,

        /// <summary>Read from the world position; each step a translation by the value along the transform's own axes.</summary>
        PositionAdditiveSelf = 3,

        /// <summary>Read from and written to the local Euler angles.</summary>
        Rotation = 4,

        /// <summary>Read from the local Euler angles; added to them each step.</summary>
        RotationAdditiveLocal = 5,

        /// <summary>Read from the world Euler angles; added to them each step.</summary>
        RotationAdditiveGlobal = 6,

        /// <summary>Read from and written to the local scale.</summary>
        Scale = 7,

        /// <summary>Read from the local scale; added to it each step.</summary>
        ScaleAdditiveLocal = 8,
    }

    private Action? ApplyFunction(UpdateMode mode) => mode switch
    {
        UpdateMode.Position => () => transform.LocalPosition = State,
        UpdateMode.PositionAdditiveLocal => () => transform.LocalPosition += State,
        UpdateMode.PositionAdditiveGlobal => () => transform.Position += State,
        UpdateMode.PositionAdditiveSelf => () => transform.Position += Vector3.Transform(State, transform.Rotation),
        UpdateMode.Rotation => () => transform.LocalEulerAngles = State,
        UpdateMode.RotationAdditiveLocal => () => transform.LocalEulerAngles += State,
        UpdateMode.RotationAdditiveGlobal => () => transform.EulerAngles += State,
        UpdateMode.Scale => () => transform.LocalScale = State,
        UpdateMode.ScaleAdditiveLocal => () => transform.LocalScale += State,
        _ => null,
    };
}
