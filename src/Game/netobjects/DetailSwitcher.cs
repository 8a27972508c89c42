using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// Replaces the cheap low-detail object of a prop by its detailed object on every client, once per life of the
/// object: a request (command 24) from any client, the switch when the command arrives. A prop with a detail
/// switcher counts as low-detail (<see cref="Shell.isLowDetail"/>). Main thread only.
/// </summary>
[ContentType]
public sealed class DetailSwitcher : BaseNetComponent, IDetailSwitchTarget
{
    /// <summary>The resource of the detailed object.</summary>
    public AssetReferenceResID? detailSwitchAsset;

    /// <summary>This client has asked for the switch.</summary>
    [ContentIgnore]
    public bool localRequested { get; private set; }

    /// <summary>The switch has been carried out on this client.</summary>
    [ContentIgnore]
    public bool switched_RPC { get; private set; }

    public bool IsSwitching() => localRequested;

    /// <summary>Once per life: the switch request for the prop, sent whether or not this client hosts it.</summary>
    public void SwitchToDetailed_NET()
    {
        if (localRequested || GetPropShell() is not { } prop)
        {
            return;
        }

        localRequested = true;
        var command = NetObjManager.propCommandPool.Get();
        command.Clear();
        command.command = (ushort)PROP_COMMAND.PROP_SWITCH_DETAIL;
        command.remoteOnly = 0;
        command.subTransformName = SceneObject.Name;
        command.issuedTime = Time.RealtimeSinceStartup;
        command.saveHistory = 1;
        NetObjManager.QueuePropCommand(prop.propInfo.propId, 0, command);
    }

    /// <summary>
    /// Every client, once per life: an instance of the detailed template from the pool takes over the prop under
    /// the same prop id; a skinned animator resumes the old one's motion. Nothing when the resource is not loaded.
    /// </summary>
    public void SwitchToDetailed_RPC()
    {
        if (switched_RPC || GetPropShell() is not { } oldProp)
        {
            return;
        }

        switched_RPC = true;
        var template = detailSwitchAsset is { } asset ? AssetTheme.PropLookUpByResID(asset.ResIDKey)?.LoadedTemplate : null;
        var position = oldProp.Transform.Position;
        var rotation = oldProp.Transform.Rotation;
        if (template is null || ObjectPoolManager.Spawn(template, position, rotation) is not { } detailed)
        {
            Log.Warning($"DetailSwitcher on {SceneObject.Name}: the detailed object could not be made");
            return;
        }

        // The new model's motion resumes where the old one's layer-0 state stood, read before the old one goes.
        float normalizedTime = oldProp._anim is { hasGraph: true } oldAnimator ? oldAnimator.GetCurrentAnimatorStateInfo(0).normalizedTime : 0f;
        var newProp = NetObjManager.SwapPropShell(position, rotation, oldProp.SceneObject, detailed);
        newProp.IsFromPool = true;
        if (newProp.skinnedAnimator is { } animator && oldProp.skinnedAnimator is { } previous)
        {
            animator.SwitchDetail(previous, normalizedTime);
        }
    }

    protected override void OnEnable()
    {
        localRequested = false;
        switched_RPC = false;
    }
}
