using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Engine.Storage;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// While enabled, keeps the client in a match search for the stored default mission: whenever the client becomes
/// ready to look for a match it chooses that mission and asks for a match (local or global as the option says, with
/// the stored match password and the region pings), and after each request, and for as long as a search, a scene
/// attach or a game is under way, it looks again every 2 s. A stored mission index outside the mission list is an error that ends the routine until
/// the widget is enabled again. Main thread.
/// </summary>
[ContentType]
public sealed class AutoJoinMultiplayerMatch : Component
{
    /// <summary>Seconds between two looks while the client is busy.</summary>
    public const float BusyPollSeconds = 2f;

    /// <summary>The running routine.</summary>
    [ContentIgnore]
    public RoutineHandle hand { get; private set; }

    /// <summary>Match requests made since the widget was last enabled.</summary>
    [ContentIgnore]
    public int Requests { get; private set; }

    protected override void OnEnable()
    {
        Requests = 0;
        hand = Routines.Run(AutoJoin(), this);
    }

    protected override void OnDisable() => Routines.Kill(hand);

    private static BaseNetState? NetState => GameRunTime.HasInstance ? GameRunTime.Instance?.clientNetState as BaseNetState : null;

    private static bool Busy(BaseNetState? state) =>
        state is not null && state.GetClientMatchingState() != DeviceMatchingState.DMS_None && !state.ReadyToLookForMatch();

    private static bool Ready(BaseNetState? state) => state?.ReadyToLookForMatch() ?? false;

    private IEnumerator<Wait> AutoJoin()
    {
        while (Busy(NetState))
        {
            yield return Wait.Seconds(BusyPollSeconds);
        }

        while (true)
        {
            while (Ready(NetState))
            {
                if (!RequestMatch(NetState!))
                {
                    yield break;
                }

                // At least one wait after each request: a client that still reads as ready (a refused search, a
                // variant that is ready whenever logged in) would otherwise be asked again and again in one frame.
                do
                {
                    yield return Wait.Seconds(BusyPollSeconds);
                }
                while (Busy(NetState));
            }

            yield return Wait.NextFrame;
        }
    }

    /// <summary>Chooses the stored default mission and asks for a match; false when the stored mission does not exist.</summary>
    private bool RequestMatch(BaseNetState state)
    {
        if (!GameRunTime.HasInstance || GameRunTime.Instance is not { } runTime)
        {
            return false;
        }

        string password = OptionPasswords.GetMatchPassword();
        bool local = Preferences.GetInt(GameManager.k_DefaultLocalMatch_Option, 0) != 0;
        int index = Preferences.GetInt(GameManager.k_DefaultMission_Option, 0);
        var missions = runTime.GetMissionList();
        if (index < 0 || index >= missions.Count || missions[index].md is not { } mission)
        {
            Log.Error("AutoJoinMultiplayerMatch: the default mission " + index + " is not in the mission list of " + missions.Count + "; auto-join stops.");
            return false;
        }

        var sceneName = mission.missionLoadName;
        runTime.SetSceneToLoad(sceneName, mission.missionDisplayNameLocTerm, mission.missionImage.Asset, false);
        var pings = Facade.serverProxy?.GetRegionPingResultList() ?? new PlayerPingRegionArray();
        state.LookForMatch(runTime.GetGameSetting(sceneName)?.gameName ?? "", !local, sceneName, Application.Version, password, pings);
        Requests++;
        return true;
    }
}
