using Engine.Sequencing;

namespace Engine.Cameras;

/// <summary>
/// The mixer of a <see cref="CameraTrack"/>: each frame the bound brain shows the virtual camera of the shot of the
/// largest weight, or goes back to the priorities when no shot plays; the override ends with the graph. Main thread,
/// inside the director's evaluation.
/// </summary>
public sealed class CameraMixerBehaviour : PlayableBehaviour
{
    private CameraBrain? brain;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        ArgumentNullException.ThrowIfNull(playable);
        if (playerData is not CameraBrain bound || bound.IsDestroyed)
        {
            Release();
            return;
        }

        if (brain != bound)
        {
            Release();
            brain = bound;
        }

        VirtualCamera? shown = null;
        var heaviest = 0f;
        for (var i = 0; i < playable.GetInputCount(); i++)
        {
            var weight = playable.GetInputWeight(i);
            if (weight > heaviest && playable.GetInput(i)?.GetBehaviour<CameraShotBehaviour>()?.virtualCamera is { IsDestroyed: false } camera)
            {
                heaviest = weight;
                shown = camera;
            }
        }

        if (shown is null)
        {
            bound.ClearOverride(this);
        }
        else if (bound.OverrideCamera != shown)
        {
            bound.SetOverride(this, shown);
        }
    }

    public override void OnGraphStop(Playable playable) => Release();

    public override void OnPlayableDestroy(Playable playable) => Release();

    private void Release()
    {
        brain?.ClearOverride(this);
        brain = null;
    }
}
