using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Shows;

/// <summary>Networked props of the shows, set up as the registry sets them up. Main thread.</summary>
internal static class ShowProps
{
    /// <summary>
    /// Gives the shell its id and type, hosts it here (or leaves it to another client), initialises it and registers
    /// it under its id.
    /// </summary>
    public static PropShell Register(PropShell shell, uint id, PROP_TYPE type, bool hostedHere = true)
    {
        shell.propInfo.propId = id;
        shell.propInfo.propType = (sbyte)type;
        shell.PreToggleHostInit(type);
        if (hostedHere)
        {
            shell.StartHosting();
        }
        else
        {
            shell.StopHosting();
        }

        shell.Init(type);
        NetObjManager.NetworkProps[id] = shell;
        return shell;
    }
}
