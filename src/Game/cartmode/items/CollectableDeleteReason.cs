namespace Quillfrost.Cartmode;

/// <summary>Why an item leaves the game: cleared by the system, fallen out of the cart, or bought at a checkout.</summary>
public enum CollectableDeleteReason
{
    SystemDelete = 0,
    Disappear = 1,
    Brought = 2,
}
