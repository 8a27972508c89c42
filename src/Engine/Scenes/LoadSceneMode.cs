namespace Engine.Scenes;

/// <summary>How a finished scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>The new scene replaces every loaded scene (the persistent set stays) and becomes active.</summary>
    Single = 0,

    /// <summary>The new scene joins the loaded scenes; the active scene stays.</summary>
    Additive = 1,
}
