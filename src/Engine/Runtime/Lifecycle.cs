using Engine.Logging;
using Engine.Scenes;

namespace Engine.Runtime;

/// <summary>
/// Drives the component callbacks of one engine loop: wake, enable and disable as objects and components change
/// state, the pending starts, the three per-frame phases, and destruction at the end of the frame. Main thread.
/// </summary>
internal sealed class Lifecycle
{
    private readonly List<Component> pendingStarts = [];
    private readonly List<Component> startsRunning = [];
    private readonly List<EngineObject> pendingDestroy = [];
    private readonly Stack<List<SceneObject>> listPool = new();

    public Lifecycle()
    {
        FixedUpdates = new CallbackList(CallbackPhase.FixedUpdate);
        Updates = new CallbackList(CallbackPhase.Update);
        LateUpdates = new CallbackList(CallbackPhase.LateUpdate);
    }

    public CallbackList FixedUpdates { get; }

    public CallbackList Updates { get; }

    public CallbackList LateUpdates { get; }

    public int PendingDestroyCount => pendingDestroy.Count;

    public void OnComponentAdded(Component component)
    {
        if (component.SceneObject.ActiveInHierarchy)
        {
            TryEnable(component);
        }
    }

    /// <summary>Wakes the component when needed and enables it when it is enabled and its object active.</summary>
    public void TryEnable(Component component)
    {
        var sceneObject = component.SceneObject;
        if (component.IsDestroyed || !sceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (!component.Awoken)
        {
            component.Awoken = true;
            if (component.TypeInfo.HasAwake)
            {
                Guard(component, "Awake", static c => c.InvokeAwake());

                // Awake may have deactivated, disabled or destroyed what it woke.
                if (component.IsDestroyed || !sceneObject.ActiveInHierarchy)
                {
                    return;
                }
            }
        }

        if (!component.Enabled || component.EnabledState)
        {
            return;
        }

        component.EnabledState = true;
        var info = component.TypeInfo;
        if (info.HasFixedUpdate)
        {
            FixedUpdates.Add(component);
        }

        if (info.HasUpdate)
        {
            Updates.Add(component);
        }

        if (info.HasLateUpdate)
        {
            LateUpdates.Add(component);
        }

        if (!component.Started && !component.StartQueued)
        {
            if (info.HasStart)
            {
                component.StartQueued = true;
                pendingStarts.Add(component);
            }
            else
            {
                component.Started = true;
            }
        }

        if (info.HasOnEnable)
        {
            Guard(component, "OnEnable", static c => c.InvokeOnEnable());
        }
    }

    /// <summary>Disables the component when it is enabled: it leaves the phases and receives OnDisable.</summary>
    public void TryDisable(Component component)
    {
        if (!component.EnabledState)
        {
            return;
        }

        component.EnabledState = false;
        FixedUpdates.Remove(component);
        Updates.Remove(component);
        LateUpdates.Remove(component);
        if (component.TypeInfo.HasOnDisable)
        {
            Guard(component, "OnDisable", static c => c.InvokeOnDisable());
        }
    }

    /// <summary>
    /// Recomputes whether the object and its descendants are active in the hierarchy after its own flag, its
    /// parent or its scene changed, then runs the callbacks: all flags are updated first, so a callback sees the
    /// whole tree in its new state, then each changed object in pre-order wakes and enables, or disables, its
    /// components.
    /// </summary>
    public void RefreshActivation(SceneObject sceneObject)
    {
        var changed = listPool.Count > 0 ? listPool.Pop() : [];
        try
        {
            CollectActivityChanges(sceneObject, changed);
            for (var i = 0; i < changed.Count; i++)
            {
                var obj = changed[i];
                var components = obj.ComponentList;
                for (var c = 0; c < components.Count; c++)
                {
                    // A callback may have flipped the object again; that nested change ran its own callbacks.
                    if (obj.IsDestroyed)
                    {
                        break;
                    }

                    if (obj.ActiveInHierarchy)
                    {
                        TryEnable(components[c]);
                    }
                    else
                    {
                        TryDisable(components[c]);
                    }
                }
            }
        }
        finally
        {
            changed.Clear();
            listPool.Push(changed);
        }
    }

    /// <summary>Runs Start for every component queued since the last call that is still enabled.</summary>
    public void RunStarts()
    {
        while (pendingStarts.Count > 0)
        {
            // Starts may enable further components; those run in the next round of this loop.
            startsRunning.AddRange(pendingStarts);
            pendingStarts.Clear();
            for (var i = 0; i < startsRunning.Count; i++)
            {
                var component = startsRunning[i];
                component.StartQueued = false;
                if (component.Started || component.IsDestroyed || !component.EnabledState)
                {
                    // A component disabled before its start waits for its next enabling.
                    continue;
                }

                component.Started = true;
                Guard(component, "Start", static c => c.InvokeStart());
            }

            startsRunning.Clear();
        }
    }

    public void QueueDestroy(EngineObject obj)
    {
        if (obj is Transform transform)
        {
            Log.Error($"A transform cannot be destroyed on its own; destroy its scene object '{transform.Name}'.");
            return;
        }

        obj.PendingDestroy = true;
        pendingDestroy.Add(obj);
    }

    /// <summary>The end-of-frame destruction step: everything marked during the frame, and what those destructions mark.</summary>
    public void ProcessDestroyQueue()
    {
        for (var i = 0; i < pendingDestroy.Count; i++)
        {
            var obj = pendingDestroy[i];
            if (!obj.IsDestroyed)
            {
                DestroyNow(obj);
            }
        }

        pendingDestroy.Clear();
    }

    public void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case Transform transform:
                Log.Error($"A transform cannot be destroyed on its own; destroy its scene object '{transform.Name}'.");
                break;
            case Component component:
                DestroyComponent(component);
                break;
            case SceneObject sceneObject:
                DestroySceneObject(sceneObject);
                break;
        }
    }

    /// <summary>Calls OnApplicationQuit on the awoken components of active objects in every loaded scene.</summary>
    public void RunApplicationQuit(SceneRegistry scenes)
    {
        var objects = listPool.Count > 0 ? listPool.Pop() : [];
        try
        {
            foreach (var scene in scenes.SearchOrder)
            {
                foreach (var root in scene.RootList)
                {
                    CollectTree(root, objects);
                }
            }

            foreach (var obj in objects)
            {
                if (!obj.ActiveInHierarchy || obj.IsDestroyed)
                {
                    continue;
                }

                var components = obj.ComponentList;
                for (var c = 0; c < components.Count; c++)
                {
                    var component = components[c];
                    if (component.Awoken && component.TypeInfo.HasOnApplicationQuit && !component.IsDestroyed)
                    {
                        Guard(component, "OnApplicationQuit", static x => x.InvokeOnApplicationQuit());
                    }
                }
            }
        }
        finally
        {
            objects.Clear();
            listPool.Push(objects);
        }
    }

    private static void CollectTree(SceneObject root, List<SceneObject> into)
    {
        into.Add(root);
        var children = root.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CollectTree(children[i].SceneObject, into);
        }
    }

    private static void CollectActivityChanges(SceneObject obj, List<SceneObject> changed)
    {
        var parent = obj.Transform.Parent;
        var active = obj.ActiveSelf && !obj.IsDestroyed && (parent is null ? obj.Scene.AllowsActivity : parent.SceneObject.ActiveInHierarchy);
        if (active == obj.ActiveInHierarchy)
        {
            return;
        }

        obj.ActiveInHierarchy = active;
        changed.Add(obj);
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            CollectActivityChanges(children[i].SceneObject, changed);
        }
    }

    private static void Guard(Component component, string callback, Action<Component> call)
    {
        try
        {
            call(component);
        }
        catch (Exception e)
        {
            Log.Exception(e, callback + " of " + component);
        }
    }

    private void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        component.PendingDestroy = true;
        TryDisable(component);
        CallOnDestroy(component);
        component.SceneObject.RemoveComponent(component);
        component.IsDestroyed = true;
    }

    private void DestroySceneObject(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }

        var tree = listPool.Count > 0 ? listPool.Pop() : [];
        try
        {
            CollectTree(root, tree);
            foreach (var obj in tree)
            {
                obj.PendingDestroy = true;
            }

            // First every component is disabled, then every awoken one hears OnDestroy, both in pre-order.
            foreach (var obj in tree)
            {
                obj.ActiveInHierarchy = false;
                var components = obj.ComponentList;
                for (var c = 0; c < components.Count; c++)
                {
                    TryDisable(components[c]);
                }
            }

            foreach (var obj in tree)
            {
                var components = obj.ComponentList;
                for (var c = 0; c < components.Count; c++)
                {
                    CallOnDestroy(components[c]);
                }
            }

            var transform = root.Transform;
            if (transform.Parent is null)
            {
                root.Scene.RemoveRoot(root);
            }
            else
            {
                transform.DetachForDestroy();
            }

            foreach (var obj in tree)
            {
                foreach (var component in obj.ComponentList)
                {
                    component.IsDestroyed = true;
                }

                obj.IsDestroyed = true;
            }
        }
        finally
        {
            tree.Clear();
            listPool.Push(tree);
        }
    }

    private static void CallOnDestroy(Component component)
    {
        if (component.DestroyCalled || !component.Awoken)
        {
            return;
        }

        component.DestroyCalled = true;
        if (component.TypeInfo.HasOnDestroy)
        {
            Guard(component, "OnDestroy", static c => c.InvokeOnDestroy());
        }
    }
}
