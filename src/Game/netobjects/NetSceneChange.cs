using Engine.Assets;
using Quillfrost.Core;

namespace Quillfrost.NetObjects;

/// <summary>Lets a scene event on a hosted prop ask the scene server for the next scene. Main thread only.</summary>
[ContentType]
public sealed class NetSceneChange : BaseNetComponent
{
    public string sceneNameToTransitionTo = string.Empty;

    /// <summary>The change is a step of stage progression, refused in modes that do not allow it.</summary>
    public bool isStageProgression = true;

    /// <summary>The scene's play-area spawn point, whose next scene wins when set.</summary>
    [ContentIgnore]
    public IPlayAreaSpawn? playAreaSpawnInfo { get; set; }

    /// <summary>Scene entry point: on the host, the scene-change request with the current token.</summary>
    public void TriggerEvent()
    {
        var runTime = RunTimeView.RunTime;
        if (isStageProgression && runTime?.gameModeSetting is { AllowStageProgressionChange: false })
        {
            return;
        }

        if (GetPropShell() is not { IsHost: true } || runTime is null)
        {
            return;
        }

        string scene = playAreaSpawnInfo is { } area ? area.nextSceneToPreload : sceneNameToTransitionTo;
        runTime.ChangeScene(scene);
    }
}
