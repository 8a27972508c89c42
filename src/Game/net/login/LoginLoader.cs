using Quillfrost.Core;

namespace Quillfrost.Net;

/// <summary>
/// The scene-load step form of a login: loading starts the login system, the step is done once it is connected to
/// the game server, and a step that has waited longer than 10 s tries it again. Main thread.
/// </summary>
public abstract class LoginLoader : SceneLoadObject
{
    /// <summary>The seconds a step waits before each retry.</summary>
    public const float RetryDelaySeconds = 10f;

    public override bool IsDone() => GetLoginSystem().IsConnectedToGameServer();

    public override void Load() => GetLoginSystem().OnLoadNetworkConnection();

    public override void RetryLoad() => GetLoginSystem().OnLoadNetworkConnectionRetry();

    public override float RetryDelay() => RetryDelaySeconds;

    /// <summary>The login system the step drives.</summary>
    public abstract ILoginSystem GetLoginSystem();
}

/// <summary>The scene-load step of the offline login: offline play starts when loaded, and the step is done once the local player exists.</summary>
[Engine.Assets.ContentType]
public sealed class PlayerPerfLoginLoader : LoginLoader
{
    private PlayerPerfLoginSystem? loginsystem;

    public override ILoginSystem GetLoginSystem() => loginsystem ??= new PlayerPerfLoginSystem();
}
