using Engine.Assets;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// True when every condition of <see cref="cons"/> is true: asked in order, stopping at the first false; true for an
/// empty list. A missing entry counts as false. Content type, shared and stateless; main thread only.
/// </summary>
[ContentType]
public sealed class AndCondition : Condition
{
    public Condition?[] cons = [];

    public override bool Evaluate()
    {
        foreach (var condition in cons)
        {
            if (condition?.Evaluate() != true)
            {
                return false;
            }
        }

        return true;
    }
}
