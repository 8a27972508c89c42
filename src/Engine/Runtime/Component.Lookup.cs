namespace Engine.Runtime;

public abstract partial class Component
{
    /// <summary>The first component of type T on this object, or none; main thread.</summary>
    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    /// <summary>Finds the first component of type T on this object; main thread.</summary>
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component)
        where T : class => SceneObject.TryGetComponent(out component);

    /// <summary>Fills results (cleared first) with the components of type T on this object; main thread.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class => SceneObject.GetComponents(results);

    /// <summary>Depth-first search of this object and its descendants; main thread.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Depth-first collection over this object and its descendants; main thread.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren(results, includeInactive);

    /// <summary>Search of this object, then each ancestor up to the root; main thread.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Collection over this object, then each ancestor up to the root; main thread.</summary>
    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInParent(results, includeInactive);

    /// <summary>Adds a component to this component's object; main thread.</summary>
    public T AddComponent<T>()
        where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Calls the method of that name on every component of this object and its active descendants.</summary>
    public void BroadcastMessage(string methodName, object? argument = null) => SceneObject.BroadcastMessage(methodName, argument);

    /// <summary>Calls the method of that name on every component of this object.</summary>
    public void SendMessage(string methodName, object? argument = null) => SceneObject.SendMessage(methodName, argument);
}
