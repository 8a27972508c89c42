using System.Numerics;

namespace Engine.Input;

/// <summary>
/// What takes left presses before the named actions see them: the interface's pointer, which answers whether an
/// interactable widget lies under the point. Asked during the input poll, once per press; main thread.
/// </summary>
internal interface IPointerClaimer
{
    /// <summary>Whether the press at the point (window pixels) belongs to the interface.</summary>
    bool ClaimPress(Vector2 point);
}
