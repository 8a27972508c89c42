using Engine.Runtime;

namespace Quillfrost.NetObjects;

public abstract partial class Shell
{
    /// <summary>A registered transform and its entry index; index −1 means "not registered".</summary>
    public readonly record struct TransformIntepolateInfo(Transform? tran, int interpolateIndex)
    {
        /// <summary>What every failed registration returns.</summary>
        public static TransformIntepolateInfo None => new(null, -1);
    }
}
