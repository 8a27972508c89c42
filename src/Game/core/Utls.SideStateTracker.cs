using System.Numerics;
using Engine.Timing;

namespace Quillfrost.Core;

public static partial class Utls
{
    /// <summary>
    /// Tracks how long a point has stayed on the left or the right of a reference direction, in unscaled seconds,
    /// for switching sides only after a delay. Main thread (it reads the frame's unscaled delta).
    /// </summary>
    public sealed class SideStateTracker
    {
        /// <summary>Seconds the point has stayed on the left.</summary>
        public float leftStayTime;

        /// <summary>Seconds the point has stayed on the right.</summary>
        public float rightStayTime;

        /// <summary>
        /// Counts this frame's unscaled delta for the side the point is on (right when the direction from origin
        /// to checking has a non-negative dot product with the right direction) and resets the other side.
        /// </summary>
        public void UpdateSide(Vector3 origin, Vector3 originRightDir, Vector3 checking)
        {
            if (Vector3.Dot(checking - origin, originRightDir) >= 0f)
            {
                leftStayTime = 0f;
                rightStayTime += Time.UnscaledDeltaTime;
            }
            else
            {
                rightStayTime = 0f;
                leftStayTime += Time.UnscaledDeltaTime;
            }
        }

        /// <summary>True, with the left stay time reset, when it exceeds the delay.</summary>
        public bool ShouldSwitchLeft(float delay)
        {
            if (leftStayTime > delay)
            {
                leftStayTime = 0f;
                return true;
            }

            return false;
        }

        /// <summary>True, with the right stay time reset, when it exceeds the delay.</summary>
        public bool ShouldSwitchRight(float delay)
        {
            if (rightStayTime > delay)
            {
                rightStayTime = 0f;
                return true;
            }

            return false;
        }

        /// <summary>Both stay times 0.</summary>
        public void Clear()
        {
            leftStayTime = 0f;
            rightStayTime = 0f;
        }
    }
}
