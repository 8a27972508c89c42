namespace Engine.Runtime;

public sealed partial class SceneObject
{
    /// <summary>
    /// Fills results (cleared first) with every component of type T in the loaded scenes and the persistent set:
    /// scenes in load order, the persistent set last, each tree depth-first. Components of inactive objects are
    /// included only when asked for; components pending destruction are included. Main thread.
    /// </summary>
    public static void FindObjectsOfType<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var scenes = EngineLoop.Current.Scenes;
        for (var s = 0; s < scenes.SearchOrder.Count; s++)
        {
            var roots = scenes.SearchOrder[s].RootList;
            for (var r = 0; r < roots.Count; r++)
            {
                roots[r].AppendInChildren(results, includeInactive);
            }
        }
    }

    /// <summary>The first component of type T in the search order of <see cref="FindObjectsOfType{T}"/>; main thread.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        var scenes = EngineLoop.Current.Scenes;
        for (var s = 0; s < scenes.SearchOrder.Count; s++)
        {
            var roots = scenes.SearchOrder[s].RootList;
            for (var r = 0; r < roots.Count; r++)
            {
                var found = roots[r].GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }
}
