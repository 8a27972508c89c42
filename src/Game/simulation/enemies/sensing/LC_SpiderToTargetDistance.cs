using Engine.Animation;
using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation;

/// <summary>
/// The crawlers' variant of <see cref="LC_TargetDistance"/>, with the same authored curves, whose conversion adds
/// nothing. Since it never converts it never builds shared curves, so its destruction has nothing to release.
/// Main thread.
/// </summary>
[ContentType]
public sealed class LC_SpiderToTargetDistance : Component, IConvertToEntity
{
    public AnimationCurve close = new();

    public AnimationCurve near = new();

    public AnimationCurve far = new();

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager)
    {
    }
}
