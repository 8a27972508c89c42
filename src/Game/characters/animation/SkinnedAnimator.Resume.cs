using Engine.Characters;
using Engine.Navigation;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

public sealed partial class SkinnedAnimator
{
    private const float GetUpNavMeshDistance = 0.25f;

    /// <summary>
    /// On the new model's animator after a detail switch: when this controller is enabled and the old model's
    /// controller has an active motion on layer 0, the offset float is set to the old state's normalized time and a
    /// motion of that type is asked for with the same parameter; it is remembered as the resumed motion, so the
    /// offset travels with its phase and drops back to 0 with the next motion.
    /// </summary>
    public void SwitchDetail(ISkinnedAnimator previous, float normalizedTime)
    {
        if (controller is not { Enabled: true } || previous is not SkinnedAnimator { controller: { } old } || old.GetActiveMotion(0) is not { } motion)
        {
            return;
        }

        animator?.SetFloat(AnimatorParamID.NormalizedAnimOffset, normalizedTime);
        resumedMotion = controller.ActivateMotion(motion.GetType(), motion.Parameter);
    }

    /// <summary>The controller's motion-activated event: any motion but the resumed one puts the offset back to 0.</summary>
    public void MotionActivated(MotionActivatedMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (controller is not { Enabled: true } || ReferenceEquals(message.Motion, resumedMotion))
        {
            return;
        }

        animator?.SetFloat(AnimatorParamID.NormalizedAnimOffset, 0f);
        resumedMotion = null;
    }

    /// <summary>The ragdoll gets up from lying face down: the get-up motion with parameter 1.</summary>
    public void OnGetUpProne()
    {
        controller?.ActivateMotion(getupMotion, 1);
        TryResetPositionOnGetUp();
    }

    /// <summary>The ragdoll gets up from lying face up: the get-up motion with parameter 0.</summary>
    public void OnGetUpSunnySide()
    {
        controller?.ActivateMotion(getupMotion, 0);
        TryResetPositionOnGetUp();
    }

    /// <summary>
    /// A monster that gets up while its path agent stands on an off-mesh link: the agent is warped to the prop's
    /// position when the navigation mesh lies within 0.25 of it, otherwise the prop's death is requested.
    /// </summary>
    public void TryResetPositionOnGetUp()
    {
        if (GetPropShell() is not { nmagent: { isOnOffMeshLink: true } agent } prop)
        {
            return;
        }

        var position = prop.WorldPos;
        if (NavMesh.SamplePosition(position, out _, GetUpNavMeshDistance, NavMesh.AllAreas))
        {
            agent.Warp(position);
        }
        else
        {
            prop.healthM?.DoDeath_NET();
        }
    }
}
