using System.Numerics;
using Engine.Physics;

namespace Quillfrost.Cartmode;

/// <summary>Something that touches and force zones push, while its physics is on.</summary>
public interface IPhysicsObject
{
    /// <summary>Switches physics on (gravity too) or off; nothing without a body.</summary>
    void TogglePhysics(bool on);

    /// <summary>Whether it has a body and its physics is on.</summary>
    bool IsOn();

    /// <summary>Adds a force to its body; callers ask <see cref="IsOn"/> first.</summary>
    void AddForce(Vector3 dir, ForceMode mode);
}
