namespace Engine.Sequencing;

/// <summary>What a <see cref="PlayableDirector"/> does when its time reaches the sequence's duration.</summary>
public enum DirectorWrapMode
{
    /// <summary>Keeps playing at the last frame.</summary>
    Hold,

    /// <summary>Starts over from time 0.</summary>
    Loop,

    /// <summary>Evaluates the last frame, then stops.</summary>
    None,
}
