using Engine.Assets;

namespace Quillfrost.Characters;

/// <summary>One blood effect of <see cref="AdvancedDismember"/>: a pooled template object, or none.</summary>
public sealed class LimbDismemberData
{
    public Template? effect;
}
