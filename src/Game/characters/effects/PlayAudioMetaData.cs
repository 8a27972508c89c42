using Engine.Assets;
using Engine.Splines;

namespace Quillfrost.Characters;

/// <summary>
/// Spline control-point metadata that names a sound: a follower entering this point's section plays it (the
/// spline-following ships do). Content object; main thread.
/// </summary>
[ContentType]
public sealed class PlayAudioMetaData : SplineMetaData
{
    /// <summary>The sound item to play.</summary>
    public string m_audioID = string.Empty;
}
