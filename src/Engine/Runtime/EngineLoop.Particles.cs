using Engine.Effects;

namespace Engine.Runtime;

public sealed partial class EngineLoop
{
    private ParticleWorld? particles;

    /// <summary>The loop's enabled particle systems and their frame step, made on first use. Main thread.</summary>
    internal ParticleWorld Particles => particles ??= new ParticleWorld(this);
}
