using Engine.Assets;
using Engine.Runtime;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Net;

namespace Quillfrost.Gameplay;

/// <summary>
/// The start and cancel buttons of the menus: <see cref="OnClick"/> asks the scene server for the selected mission
/// under the current scene token (offline the in-process scene server answers and the mission loads), and
/// <see cref="CancelMultiplayerGame"/> leaves the scene and ends the match search. A <see cref="UIButton"/> on the
/// same object is bound to <see cref="OnClick"/>. Main thread.
/// </summary>
[ContentType]
public sealed class ChangeSceneMenuHandler : Component
{
    private UIButton? button;

    /// <summary>Asks for the selected mission's scene with no forced token; nothing while no mission is selected.</summary>
    public void OnClick()
    {
        if (GameRunTime.Registered is not { } runTime)
        {
            return;
        }

        var scene = runTime.selectedMission.sceneToLoad;
        if (string.IsNullOrEmpty(scene))
        {
            Engine.Logging.Log.Warning("Start: no mission is selected; nothing is asked for.");
            return;
        }

        Engine.Logging.Log.Info($"Start: the scene server is asked for '{scene}'.");
        runTime.ChangeScene(scene);
    }

    /// <summary>Closes the scene connection, then cancels the client net state's match search.</summary>
    public void CancelMultiplayerGame()
    {
        Facade.serverProxy?.Proxy.DisconnectScene();
        (GameRunTime.Registered?.clientNetState as BaseNetState)?.CancelMatchSearch();
    }

    protected override void OnEnable()
    {
        button = GetComponent<UIButton>();
        button?.onClick.AddListener(OnClick);
    }

    protected override void OnDisable() => button?.onClick.RemoveListener(OnClick);
}
