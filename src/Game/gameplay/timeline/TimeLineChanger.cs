using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Engine.Sequencing;

namespace Quillfrost.Gameplay;

/// <summary>
/// Switches a director to one of several sequences (a mission's branches, say), bound in scenes. A director that is
/// playing plays the new sequence from its start; a stopped one keeps it for its next playing. Content type; main
/// thread only.
/// </summary>
[ContentType]
public sealed class TimeLineChanger : Component
{
    public PlayableDirector? playable;

    /// <summary>The sequences to choose from.</summary>
    public SequenceAsset[] changeTo = [];

    /// <summary>Gives the director sequence <paramref name="index"/>; an index with no sequence is logged and ignored.</summary>
    public void TriggerChange(int index)
    {
        if (playable is not { IsDestroyed: false } director || (uint)index >= (uint)changeTo.Length || changeTo[index] is not { } sequence)
        {
            Log.Warning($"{SceneObject.Name}: no sequence {index} to change to ({changeTo.Length} given)");
            return;
        }

        if (director.State == PlayState.Playing)
        {
            director.Play(sequence);
        }
        else
        {
            director.Stop();
            director.playableAsset = sequence;
        }
    }
}
