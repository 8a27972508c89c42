using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>The player shells, as the game calls them: every member hands over to <see cref="PlayerRegistry"/>.</summary>
public sealed partial class NetObjManager
{
    public const string MyShellInitMessage = "myShellInit";
    public const string MyShellDeleteMessage = "myShellDelete";
    public const string RemoteShellDeleteMessage = "remoteShellDelete";
    public const string PlayerCountChangeMessage = "PlayerCountChange";

    /// <summary>The build type number the client-info request carries.</summary>
    public const byte BuildType = 4;

    /// <summary>Player shells by entity id (the low 32 bits of the entity's 64-bit id).</summary>
    internal static Dictionary<int, EntityShell> _shells => players.Shells;

    /// <summary>The same shells by their player's avatar id.</summary>
    internal static Dictionary<ulong, EntityShell> _shellsAvatarIdLookup => players.ByAvatarId;

    /// <summary>Avatar ids in the order their shells were built.</summary>
    public static List<ulong> avatarIDList => players.AvatarIds;

    /// <inheritdoc cref="PlayerRegistry.TotalScoreCalculator"/>
    public static Func<ArrayInt, int>? TotalScoreCalculator
    {
        get => players.TotalScoreCalculator;
        set => players.TotalScoreCalculator = value;
    }

    /// <inheritdoc cref="PlayerRegistry.Get"/>
    public static EntityShell? GetShell(int entityId) => players.Get(entityId);

    /// <inheritdoc cref="PlayerRegistry.GetByAvatarId"/>
    public static EntityShell? GetShellByAvatarId(ulong avatarId) => players.GetByAvatarId(avatarId);

    /// <summary>The number of player shells.</summary>
    public static int GetShellCount() => players.Shells.Count;

    /// <summary>The player shells by entity id.</summary>
    public static IReadOnlyDictionary<int, EntityShell> GetShells() => players.Shells;

    /// <inheritdoc cref="PlayerRegistry.IsLocalAvatar"/>
    internal static bool IsLocalAvatar(ulong avatarId) => PlayerRegistry.IsLocalAvatar(avatarId);

    /// <inheritdoc cref="PlayerRegistry.Build"/>
    public static EntityShell? BuildPlayerShell(EntityClientSync sync) => players.Build(sync);

    /// <inheritdoc cref="PlayerRegistry.Destroy"/>
    public static void DestroyPlayerShell(int entityId) => players.Destroy(entityId);

    /// <inheritdoc cref="PlayerRegistry.CleanAll"/>
    public static void CleanShells() => players.CleanAll();

    /// <inheritdoc cref="PlayerRegistry.RefreshEntityState"/>
    public static void RefreshEntityState(EntityState state) => players.RefreshEntityState(state);

    /// <inheritdoc cref="PlayerRegistry.RefreshEntityData"/>
    public static void RefreshEntityData(PlayerIntDataSet set) => players.RefreshEntityData(set);

    /// <inheritdoc cref="PlayerRegistry.SendClientInfo"/>
    public static void SendClientInfo() => PlayerRegistry.SendClientInfo();

    /// <inheritdoc cref="PlayerRegistry.SpotChange_NET"/>
    public static void SpotChange_NET(int slot) => PlayerRegistry.SpotChange_NET(slot);

    /// <inheritdoc cref="PlayerRegistry.CheckAllPlayerAlive"/>
    public static bool CheckAllPlayerAlive() => players.CheckAllPlayerAlive();

    /// <inheritdoc cref="PlayerRegistry.CheckAllPlayerDead"/>
    public static bool CheckAllPlayerDead() => players.CheckAllPlayerDead();

    /// <inheritdoc cref="PlayerRegistry.SendPlayerCountMessage"/>
    public static void SendPlayerCountMessage() => players.SendPlayerCountMessage();
}
