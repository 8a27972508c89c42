using System.Numerics;
using Quillfrost.Protocol;

namespace Quillfrost.Core;

public static partial class Utls
{
    /// <summary>A wire position as an engine vector, each double narrowed to float.</summary>
    public static Vector3 ePosToVector(EPosition position)
    {
        ArgumentNullException.ThrowIfNull(position);
        return new Vector3((float)position.x, (float)position.y, (float)position.z);
    }

    /// <inheritdoc cref="ePosToVector"/>
    public static Vector3 ePosToVectorSelf(this EPosition position) => ePosToVector(position);

    /// <summary>A wire rotation as an engine rotation, the four components copied.</summary>
    public static Quaternion eQToQuaternion(EQuaternion rotation) => new(rotation.x, rotation.y, rotation.z, rotation.w);

    /// <inheritdoc cref="eQToQuaternion"/>
    public static Quaternion eQToQuaternionSelf(this EQuaternion rotation) => eQToQuaternion(rotation);

    /// <summary>A new wire position with the vector's floats widened to double.</summary>
    public static EPosition VectorToEPos(Vector3 vector) => new(vector.X, vector.Y, vector.Z);

    /// <inheritdoc cref="VectorToEPos(Vector3)"/>
    public static EPosition VectorToEPosSelf(this Vector3 vector) => VectorToEPos(vector);

    /// <summary>Writes the vector into the given wire position, widened to double; allocates nothing.</summary>
    public static void VectorToEPos(EPosition target, Vector3 vector)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.x = vector.X;
        target.y = vector.Y;
        target.z = vector.Z;
    }

    /// <summary>An engine rotation as a wire rotation value, the four components copied.</summary>
    public static EQuaternion QuaternionToEQ(Quaternion rotation) => new(rotation.X, rotation.Y, rotation.Z, rotation.W);

    /// <inheritdoc cref="QuaternionToEQ"/>
    public static EQuaternion QuaternionToEQSelf(this Quaternion rotation) => QuaternionToEQ(rotation);
}
