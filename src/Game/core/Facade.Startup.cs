using Engine.Runtime;

namespace Quillfrost.Core;

public sealed partial class Facade
{
    /// <summary>The name of the persistent start-up object.</summary>
    public const string FacadeObjectName = "Quillfrost.Facade";

    private static Dictionary<string, Component>? singletons;
    private static SceneObject? facadeObject;

    /// <summary>
    /// The start-up sequence, once after the first scene has loaded: logs the version, hooks the quit request,
    /// switches the simulation's hashed-position system off, creates the persistent object "Quillfrost.Facade"
    /// with this component, <see cref="GameOption"/> and the server proxy (made by <see cref="ServerProxyFactory"/>,
    /// kept as <see cref="Server"/>), and hooks the log for error forwarding. A second call
    /// logs "Quillfrost.Facade Init Error. Duplicate Call" (after emptying the registry) and creates nothing.
    /// Main thread, between frames or inside one.
    /// </summary>
    public static void Init()
    {
        // The engine's message bus is driven by the loop itself and needs no host object, and the input event
        // system belongs to the engine's UI layer; neither is made here.
        Engine.Logging.Log.Info("Quillfrost.Facade Init ver " + Application.Version);
        Application.WantsToQuit -= WantsToQuit;
        Application.WantsToQuit += WantsToQuit;
        Simulation?.DisableHashedPositionSystem();
        singletons = new Dictionary<string, Component>(StringComparer.Ordinal);
        if (EngineObject.Exists(facadeObject))
        {
            Engine.Logging.Log.Error("Quillfrost.Facade Init Error. Duplicate Call");
            return;
        }

        facadeObject = new SceneObject(FacadeObjectName);
        facadeObject.SetActive(true);
        facadeObject.AddComponent<Facade>();
        AddSingleton<GameOption>();
        Server = ServerProxyFactory?.Invoke();
        InstallLogHook();
    }

    /// <summary>
    /// Registers a component of type T, under T's short name, on the persistent object: adds it when the name is
    /// not registered, otherwise answers the registered one (none when it is not a T). None before
    /// <see cref="Init"/>. Main thread.
    /// </summary>
    public static T? AddSingleton<T>()
        where T : Component, new()
    {
        if (!EngineObject.Exists(facadeObject) || singletons is null)
        {
            return null;
        }

        var name = typeof(T).Name;
        if (singletons.TryGetValue(name, out var existing))
        {
            return existing as T;
        }

        var added = facadeObject.AddComponent<T>();
        singletons[name] = added;
        return added;
    }

    /// <summary>The component registered under the name, or none; main thread.</summary>
    public static Component? GetSingleton(string name)
    {
        if (!EngineObject.Exists(facadeObject) || singletons is null)
        {
            return null;
        }

        return singletons.TryGetValue(name, out var component) ? component : null;
    }

    /// <summary>The component registered under T's short name, as T; none when absent or not a T. Main thread.</summary>
    public static T? GetSingleton<T>()
        where T : Component => GetSingleton(typeof(T).Name) as T;

    /// <summary>Destroys and unregisters the component registered under the name, with a warning; main thread.</summary>
    public static void RemoveSingleton(string name)
    {
        if (!EngineObject.Exists(facadeObject) || singletons is null || !singletons.Remove(name, out var component))
        {
            return;
        }

        Destroy(component);
        Engine.Logging.Log.Warning("Quillfrost.Facade Remove Script " + name);
    }
}
