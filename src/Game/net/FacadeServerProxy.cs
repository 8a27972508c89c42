using System.Runtime.CompilerServices;
using Quillfrost.Core;

namespace Quillfrost.Net;

/// <summary>
/// The network client's side of the facade's server proxy: it registers how the facade makes the component, and it
/// gives the network client and the subsystems after it <c>Facade.serverProxy</c>, the same component as the facade's
/// <see cref="Facade.Server"/> read as a <see cref="ServerProxy"/>. Main thread only.
/// </summary>
public static class FacadeServerProxy
{
    extension(Facade)
    {
        /// <summary>The one server proxy component, made by <see cref="Facade.Init"/>; none before it.</summary>
        public static ServerProxy? serverProxy => Facade.Server as ServerProxy;
    }

    // The game is one assembly: the network client registers its maker as the assembly loads, so every start (the
    // program, a test rig, a window program) gets the server proxy from Facade.Init without a call of its own.
#pragma warning disable CA2255 // Only this assembly's own facade reads the registration.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Facade.ServerProxyFactory = static () => Facade.AddSingleton<ServerProxy>();
}
