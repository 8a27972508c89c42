using Engine.Runtime;

namespace Engine.MobileServices;

/// <summary>
/// The mobile services' run-time manager of the current loop, a stand-in for the platform's: it only keeps whether
/// the game has initialised it. The advertising stand-in (<see cref="Advertising"/>) serves adverts either way; the
/// game services (<see cref="GameServices"/>) have an initialisation of their own. Main thread.
/// </summary>
public static class MobileServices
{
    /// <summary>Whether <see cref="Initialize"/> has run in this loop.</summary>
    public static bool IsInitialized => State.Initialized;

    /// <summary>Initialises the run-time manager; a second call changes nothing.</summary>
    public static void Initialize() => State.Initialized = true;

    private static MobileServicesState State => EngineLoop.Current.MobileServices;
}

/// <summary>One loop's mobile services: the run-time manager's flag, the advertising and the game services.</summary>
internal sealed class MobileServicesState(EngineLoop loop)
{
    private AdvertisingState? advertising;
    private GameServicesState? gameServices;

    public bool Initialized { get; set; }

    public AdvertisingState Advertising => advertising ??= new AdvertisingState(loop);

    public GameServicesState GameServices => gameServices ??= new GameServicesState();
}
