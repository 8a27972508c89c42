using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>Something the cart's pile holds and a checkout buys.</summary>
public interface ICollectable
{
    /// <summary>The price.</summary>
    int Cost();

    /// <summary>The score value.</summary>
    int Score();

    /// <summary>Removes it for the reason, its effect (if any) parented to <paramref name="fxParent"/> when given.</summary>
    void Delete(CollectableDeleteReason reason, Transform? fxParent);
}
