using System.Numerics;
using Engine.Runtime;

namespace Quillfrost.NetObjects;

public abstract partial class Shell
{
    /// <summary>
    /// One synchronised transform: the pose at the start of the current sample and, on a client, the blended pose
    /// written to the transform (on the owner, the pose last sampled for sending). Main thread.
    /// </summary>
    public sealed class InterpolatedPose
    {
        public readonly Shell owner;

        public Transform transform;

        /// <summary>World position and rotation when set, else relative to the parent.</summary>
        public bool useWorldPos;

        public Vector3 _startMovePosition;

        public Quaternion _startQuaternion;

        public Vector3 _resultPos;

        public Quaternion _resultRot;

        internal InterpolatedPose(Shell owner, Transform transform, bool useWorldPos)
        {
            this.owner = owner;
            this.transform = transform;
            Reset(transform, useWorldPos);
        }

        /// <summary>
        /// Blends toward the target by the owner's progress: the target itself once the sample is finished, else a
        /// linear blend of the position and a normalised linear blend of the rotation from the start.
        /// </summary>
        public void LerpPose(Vector3 targetPosition, Quaternion targetRotation)
        {
            float t = owner._progress;
            if (!(t < 1f))
            {
                _resultPos = targetPosition;
                _resultRot = targetRotation;
                return;
            }

            t = Math.Clamp(t, 0f, 1f);
            _resultPos = Vector3.Lerp(_startMovePosition, targetPosition, t);
            _resultRot = Quaternion.Lerp(_startQuaternion, targetRotation, t);
        }

        /// <summary>The start of a new sample is where the last one got to.</summary>
        internal void Refresh()
        {
            _startMovePosition = _resultPos;
            _startQuaternion = _resultRot;
        }

        internal void Reset(Transform target, bool world)
        {
            transform = target;
            useWorldPos = world;
            _startMovePosition = world ? target.Position : target.LocalPosition;
            _startQuaternion = world ? target.Rotation : target.LocalRotation;
            _resultPos = _startMovePosition;
            _resultRot = _startQuaternion;
        }
    }
}
