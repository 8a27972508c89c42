using Engine.Sequencing;
using Quillfrost.Core;

namespace Quillfrost.NetObjects;

/// <summary>A sequence director as the run time reads the mission's main sequence. Main thread only.</summary>
internal sealed class DirectorSequence(PlayableDirector director) : IMainSequence
{
    public PlayableDirector Director { get; } = director;

    public double Time => Director.Time;

    public void Stop() => Director.Stop();
}
