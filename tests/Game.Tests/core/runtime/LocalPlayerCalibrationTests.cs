/*
 * Checks how GameRunTime finds the item resource for an equipment slot and how it turns a player's
 * height into scales. The lookup is static and needs only an equipment array. The calibration
 * tests use a FlowHost with a scene object as camera rig root, and read the outcome from that
 * object's local scale.
 */
using System.Numerics;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Core;

/// <summary>The local player's equipment lookup and the calibration that scales the player and the camera rig.</summary>
[Collection(CoreStatics.Name)]
public sealed class LocalPlayerCalibrationTests
{
    private static AvatarEquipmentInfoArray Equipment(params (EquipedSlot Slot, uint Resource)[] entries)
    {
        var equipment = new AvatarEquipmentInfoArray();
        foreach (var (slot, resource) in entries)
        {
            equipment.Add(new AvatarEquipmentInfo { equipedSlot = (byte)slot, itemResourceID = resource });
        }

        return equipment;
    }

    /// <summary>
    /// The array under test lists the right hand twice, with 11 and then 12, and 11 must win. A
    /// slot without an entry gives 0.
    /// </summary>
    public static TheoryData<EquipedSlot, uint> Slots => new()
    {
        { EquipedSlot.ES_RIGHT_HAND, 11 },
        { EquipedSlot.ES_SHOULDER_R, 33 },
        { EquipedSlot.ES_LEFT_HAND, 0 },
        { EquipedSlot.ES_NONE, 0 },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void TheResourceOfASlotIsTheFirstEntryOfThatSlot(EquipedSlot slot, uint resource)
    {
        var equipment = Equipment((EquipedSlot.ES_RIGHT_HAND, 11), (EquipedSlot.ES_SHOULDER_R, 33), (EquipedSlot.ES_RIGHT_HAND, 12));
        Assert.Equal(resource, GameRunTime.SearchForResourceID(equipment, slot));
    }

    [Fact]
    public void WithoutEquipmentNoSlotHasAResource()
    {
        Assert.Equal(0u, GameRunTime.SearchForResourceID(null, EquipedSlot.ES_RIGHT_HAND));
        Assert.Equal(0u, GameRunTime.SearchForResourceID(new AvatarEquipmentInfoArray(), EquipedSlot.ES_RIGHT_HAND));
    }

    [Fact]
    public void CalibrationRemembersTheFeetScalesTheLocalPlayerToItsHeightAndTheRigByTheInverse()
    {
        using var flow = FlowHost.Create();
        var rig = new SceneObject("rig root");
        flow.RunTime.gameTransformSettings.cameraRigRoot = rig.Transform;

        // The scripted shell's model is 1.7 tall: a player of 2.04 m makes it 1.2 times as big.
        flow.RunTime.InitBasicCalibrationInfo(0.05f, 2.04f);

        Assert.Equal(0.05f, flow.RunTime.rememberFeetHeight);
        var scale = rig.Transform.LocalScale;
        // 2.04 / 1.7 = 1.2, and the rig gets the inverse, about 0.8333. The comparison stops at
        // four decimals because the division is done in floats.
        Assert.Equal(1f / 1.2f, scale.X, 4);
        Assert.Equal(scale.X, scale.Y);
        Assert.Equal(scale.X, scale.Z);
    }

    [Fact]
    public void WithoutTheLocalShellOnlyTheFeetAreRememberedAndAZeroScaleLeavesTheRigAsItIs()
    {
        using var flow = FlowHost.Create(withRegistry: false);
        var rig = new SceneObject("rig root");
        // Starts the rig at 2 rather than 1, so a scale reset to one would not pass for an
        // untouched rig.
        rig.Transform.LocalScale = new Vector3(2f);
        flow.RunTime.gameTransformSettings.cameraRigRoot = rig.Transform;

        flow.RunTime.InitBasicCalibrationInfo(0.1f, 1.8f);
        Assert.Equal(0.1f, flow.RunTime.rememberFeetHeight);
        Assert.Equal(new Vector3(2f), rig.Transform.LocalScale);

        // Zero has no inverse, so the rig keeps its 2. The next call sets the scale outright
        // instead of multiplying: 4 gives 0.25, not 2 × 0.25 = 0.5.
        flow.RunTime.SetCamRigRootScale(0f);
        Assert.Equal(new Vector3(2f), rig.Transform.LocalScale);
        flow.RunTime.SetCamRigRootScale(4f);
        Assert.Equal(new Vector3(0.25f), rig.Transform.LocalScale);

        // With no rig root the call must simply return; the object that used to be the root keeps
        // its last scale.
        flow.RunTime.gameTransformSettings.cameraRigRoot = null;
        flow.RunTime.SetCamRigRootScale(0.5f);
        Assert.Equal(new Vector3(0.25f), rig.Transform.LocalScale);
    }
}
