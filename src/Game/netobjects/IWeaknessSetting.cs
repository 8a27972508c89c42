using System.Numerics;

namespace Quillfrost.NetObjects;

/// <summary>One weakness of a character (the characters subsystem's weakness setting). Main thread only.</summary>
public interface IWeaknessSetting
{
    /// <summary>On the host, each end of frame: may queue a recovery command.</summary>
    void Update_NET(PropShell owner, int index);

    /// <summary>Every client: the weakness recovers by the amount (command 36, action 3).</summary>
    void Recover_RPC(int amount);

    /// <summary>Every client: the weakness may activate (command 36, action 4).</summary>
    void TryActivateWeakness_RPC(int baseDamage, PropShell owner, Vector3 position, Vector3 normal);
}
