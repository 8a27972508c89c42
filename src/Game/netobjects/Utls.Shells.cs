using Quillfrost.NetObjects;

namespace Quillfrost.Core;

public static partial class Utls
{
    /// <summary>The registry's prop of that id, or none. Main thread.</summary>
    public static PropShell? GetPropShell(uint propId) => NetObjManager.GetPropShell(propId);

    /// <summary>The registry's player shell of that entity id, or none. Main thread.</summary>
    public static EntityShell? GetPlayerShell(int shellId) => NetObjManager.GetShell(shellId);
}
