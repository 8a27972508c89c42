using System.Numerics;

namespace Quillfrost.Core;

public static partial class Utls
{
    /// <summary>
    /// A ring of recent velocity samples, from positions stored once per step, whose mean estimates the current
    /// velocity (a throw's release speed, for instance). Allocation-free after construction; one owner.
    /// </summary>
    public sealed class VelocityHistoryTracker
    {
        /// <summary>The next slot to write.</summary>
        public int EstimationSampleIndex;

        /// <summary>The ring of velocity samples.</summary>
        public readonly Vector3[] VelocityHistory;

        /// <summary>The ring's size.</summary>
        public readonly int EstimationSamples;

        private Vector3 prevPos;

        /// <summary>A ring of <paramref name="samples"/> zero slots (at least 1) starting from <paramref name="initPos"/>.</summary>
        public VelocityHistoryTracker(int samples, Vector3 initPos)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(samples, 1);
            EstimationSamples = samples;
            VelocityHistory = new Vector3[samples];
            prevPos = initPos;
        }

        /// <summary>The position of the last sample.</summary>
        public Vector3 previousPos => prevPos;

        /// <summary>
        /// Stores (newPos − previous position) ÷ dt in the current slot, advances the slot and remembers newPos;
        /// answers the sample's speed. A step of no time (a paused game's 0 step) stores no sample and answers 0,
        /// since it has no velocity to give; the position is still remembered.
        /// </summary>
        public float StoreSample(float dt, Vector3 newPos)
        {
            if (!(dt > 0f))
            {
                prevPos = newPos;
                return 0f;
            }

            var velocity = (newPos - prevPos) / dt;
            VelocityHistory[EstimationSampleIndex] = velocity;
            EstimationSampleIndex = (EstimationSampleIndex + 1) % EstimationSamples;
            prevPos = newPos;
            return velocity.Length();
        }

        /// <summary>The mean of all slots, slots not yet written counting as zero; always true.</summary>
        public bool GetVelocityEstimation(out Vector3 velocity)
        {
            var sum = Vector3.Zero;
            for (var i = 0; i < VelocityHistory.Length; i++)
            {
                sum += VelocityHistory[i];
            }

            velocity = sum / EstimationSamples;
            return true;
        }
    }
}
