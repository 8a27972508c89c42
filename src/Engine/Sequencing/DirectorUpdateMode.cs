namespace Engine.Sequencing;

/// <summary>Which clock advances a playing <see cref="PlayableDirector"/>.</summary>
public enum DirectorUpdateMode
{
    /// <summary>The scaled frame time.</summary>
    GameTime,

    /// <summary>The unscaled frame time.</summary>
    UnscaledGameTime,

    /// <summary>Nothing: the owner sets the time and calls <see cref="PlayableDirector.Evaluate"/>.</summary>
    Manual,
}
