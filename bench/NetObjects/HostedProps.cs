using Engine.Runtime;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Bench.NetObjects;

/// <summary>What the benchmarks' hosted props share: a prop shell on an object, hosted here and in the registry. Main thread.</summary>
internal static class HostedProps
{
    /// <summary>Adds a prop shell of the type to <paramref name="root"/>, hosts and initialises it and registers it under the id.</summary>
    public static PropShell Register(SceneObject root, uint propId, PROP_TYPE type)
    {
        var shell = root.AddComponent<PropShell>();
        shell.CleanUp();
        shell.propInfo.propId = propId;
        shell.propInfo.propType = (sbyte)type;
        shell.PreToggleHostInit(type);
        shell.StartHosting();
        shell.Init(type);
        NetObjManager.NetworkProps[propId] = shell;
        return shell;
    }
}
