using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Core;

/// <summary>
/// Base of every scene-wide manager of which one may be live at a time. <see cref="Instance"/> finds or creates
/// the instance on first use; a second component of the type is turned away (merged into the registered one, then
/// destroyed one frame later); once the application has been asked to quit, <see cref="Instance"/> answers none.
/// <para>
/// Lifecycle: subclasses override <see cref="Awake"/> and <see cref="OnDestroy"/> and call the base step first.
/// A duplicate's own creation step still runs in full; it is only destroyed a frame later.
/// </para>
/// <para>Threading: main thread only. A per-type lock (re-entrant) guards the find-or-create and the registration.</para>
/// </summary>
public abstract class SingletonBase<T> : Component, ISingletonBase
    where T : SingletonBase<T>, new()
{
    private static readonly Lock Gate = new();
    private static readonly List<T> Found = [];
    private static T? registered;

    /// <summary>Set when this component was turned away as a second instance.</summary>
    public bool isDuplicateInstance { get; private set; }

    /// <summary>
    /// The registered instance: found among the live components of the loaded scenes, or created on a new scene
    /// object, when none is registered yet. None once the application has been asked to quit. Main thread.
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (AppQuittingTracker.AppQuiting)
            {
                return null;
            }

            // A registration whose component was destroyed without its destruction step (it never woke) is stale.
            var current = registered;
            if (current is not null && !current.IsDestroyed)
            {
                return current;
            }

            lock (Gate)
            {
                if (registered is null || registered.IsDestroyed)
                {
                    registered = FindLive();
                    if (registered is null)
                    {
                        // The new component's creation step asks Instance again, finds itself and registers itself;
                        // it is registered here too for a scene in which it cannot wake yet.
                        var created = new SceneObject().AddComponent<T>();
                        registered ??= created;
                    }
                }

                return registered;
            }
        }
    }

    /// <summary>Whether an instance is registered now; never finds, creates or locks, and ignores the quitting flag.</summary>
    public static bool HasInstance => registered is not null;

    /// <summary>
    /// The registered instance as it stands, also while quitting (for a last report); never finds, creates or locks.
    /// </summary>
    public static T? Registered => registered is { IsDestroyed: false } current ? current : null;

    /// <inheritdoc cref="ISingletonBase.MergeDoubleLoaded"/>
    public virtual void MergeDoubleLoaded(T newInstance)
    {
    }

    void ISingletonBase.MergeDoubleLoaded(ISingletonBase newInstance)
    {
        if (newInstance is T typed)
        {
            MergeDoubleLoaded(typed);
        }
    }

    /// <summary>Destroys this component's whole scene object at the end of the frame; main thread.</summary>
    public void DestroySelf() => Destroy(SceneObject);

    /// <summary>
    /// Makes this manager one of the program's persistent objects: renamed to <paramref name="objectName"/>, moved
    /// last among its siblings, and, while playing, lifted to the root and kept across scene loads.
    /// </summary>
    protected void KeepAcrossScenes(string objectName)
    {
        SceneObject.Name = objectName;
        Transform.SetAsLastSibling();
        if (!Application.IsPlaying)
        {
            return;
        }

        if (Transform.Parent is not null)
        {
            Transform.SetParent(null);
        }

        SceneObject.DontDestroyOnLoad();
    }

    /// <summary>Registers this component, or turns it away when another is registered. Subclasses call it first.</summary>
    protected override void Awake()
    {
        var current = Instance;
        lock (Gate)
        {
            if (current is null)
            {
                Engine.Logging.Log.Error($"{typeof(T).Name}: the instance was missing during creation (the application is quitting); '{Name}' stays unregistered.");
            }
            else if (current.InstanceId != InstanceId)
            {
                current.MergeDoubleLoaded((T)this);
                isDuplicateInstance = true;
                Engine.Logging.Log.Warning($"{typeof(T).Name}: '{Name}' is a second instance beside '{current.Name}' and is destroyed next frame.");
                Routines.CallDelayed(0f, DestroySelf, this);
            }
        }
    }

    /// <summary>Forgets the registration while playing, unless this is a duplicate. Subclasses call it first.</summary>
    protected override void OnDestroy()
    {
        lock (Gate)
        {
            // Only the registered component clears the registration: one made while quitting was never registered.
            if (Application.IsPlaying && !isDuplicateInstance && ReferenceEquals(registered, this))
            {
                registered = null;
            }
        }
    }

    private static T? FindLive()
    {
        SceneObject.FindObjectsOfType(Found);
        var first = FirstLive(requireAwake: true);
        if (first is null)
        {
            // A scene's objects wake one tree after another, so a manager waking early must also find the managers
            // later in its scene that are about to wake (active themselves, not yet active in the hierarchy), or it
            // would create a second one beside them.
            SceneObject.FindObjectsOfType(Found, includeInactive: true);
            first = FirstLive(requireAwake: false);
        }

        Found.Clear();
        return first;
    }

    private static T? FirstLive(bool requireAwake)
    {
        for (var i = 0; i < Found.Count; i++)
        {
            var candidate = Found[i];
            if (!candidate.IsDestroyed && (requireAwake || AboutToWake(candidate)))
            {
                return candidate;
            }
        }

        return null;
    }

    private static bool AboutToWake(T candidate)
    {
        if (candidate.SceneObject.Scene is not { IsLoaded: true })
        {
            return false;
        }

        for (var t = candidate.Transform; t is not null; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }
}
