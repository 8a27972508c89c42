using Engine.MobileServices;

namespace Engine.Runtime;

public sealed partial class EngineLoop
{
    private MobileServicesState? mobileServices;

    /// <summary>The loop's mobile-services stand-ins (adverts, leaderboards, achievements), made on first use. Main thread.</summary>
    internal MobileServicesState MobileServices => mobileServices ??= new MobileServicesState(this);
}
