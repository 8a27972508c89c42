using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// The desktop camera's orientation switch: each frame its world rotation is <see cref="rotationWhenNoGun"/>, or its
/// local rotation <see cref="rotationWhenHaveGun"/> while the local player's body holds something in
/// <see cref="slot"/>. Main thread.
/// </summary>
[ContentType]
public sealed class FPSControllerOrientation : Component
{
    public Quaternion rotationWhenHaveGun = Quaternion.Identity;

    public Quaternion rotationWhenNoGun = Quaternion.Identity;

    public EquipedSlot slot = EquipedSlot.ES_RIGHT_HAND;

    protected override void Update()
    {
        Transform.Rotation = rotationWhenNoGun;
        if (NetObjManager.GetShell(Facade.myShell)?.playerControlledProp is { } body
            && AvatarPropStateUtils.AvatarState_GetItemEquipState(body, slot) is not null)
        {
            Transform.LocalRotation = rotationWhenHaveGun;
        }
    }
}
