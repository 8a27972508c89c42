using System.Numerics;
using Engine.Assets;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Protocol;

namespace Quillfrost.Core;

/// <summary>
/// The scene content the game-state machine waits on during a scene change: when the machine starts its clean-up
/// the screen fades to dark and "LevelLoad_Done_FadeOut" is sent; when it loads the next level, the scene taken up
/// is loaded as the main scene, its load steps are awaited and "LevelLoad_Done_Loading" is sent; when the game
/// starts (or the machine is back in <see cref="GameState.None"/>) the screen fades in again. A level that fails to
/// load sends nothing and is reported to the game manager instead, which then waits for the next scene change. Sits
/// on a persistent object of the first scene. Main thread.
/// </summary>
[ContentType]
public sealed class LevelLoadFlow : Component
{
    /// <summary>
    /// The full-screen panel that darkens the screen, on an object of its own (it is switched off while clear);
    /// its colour's alpha is driven here.
    /// </summary>
    public OverlayPanel? screen;

    /// <summary>Seconds of unscaled time a fade takes.</summary>
    public float fadeSeconds = 0.5f;

    private GameState lastState = GameState.None;
    private RoutineHandle fading;
    private RoutineHandle loading;

    /// <summary>The screen's darkness, 0 clear to 1 dark.</summary>
    [ContentIgnore]
    public float darkness { get; private set; }

    protected override void Awake()
    {
        if (Transform.Parent is not null)
        {
            Transform.SetParent(null);
        }

        SceneObject.DontDestroyOnLoad();
        ApplyDarkness();
    }

    protected override void Update()
    {
        if (!GameManager.HasInstance || GameManager.Instance is not { } manager)
        {
            return;
        }

        var state = manager.gameState;
        if (state == lastState)
        {
            return;
        }

        lastState = state;
        switch (state)
        {
            case GameState.CleaningUp:
                fading = Routines.RunSingleton(Fade(1f, GameManager.LevelLoadDoneFadeOutMessage), fading, SingletonMode.Abort, this);
                break;
            case GameState.LoadNextLevel:
                loading = Routines.RunSingleton(LoadLevel(manager.sceneToPlay), loading, SingletonMode.Abort, this);
                break;
            case GameState.Started:
            case GameState.None:
                Routines.Kill(fading);
                fading = Routines.Run(Fade(0f, null), this);
                break;
        }
    }

    private IEnumerator<Wait> Fade(float target, string? doneMessage)
    {
        var start = darkness;
        var elapsed = 0f;
        while (fadeSeconds > 0f && elapsed < fadeSeconds)
        {
            elapsed += Time.UnscaledDeltaTime;
            darkness = start + ((target - start) * Math.Min(1f, elapsed / fadeSeconds));
            ApplyDarkness();
            yield return Wait.NextFrame;
        }

        darkness = target;
        ApplyDarkness();
        if (doneMessage is not null)
        {
            MessageBus.Send(doneMessage);
        }
    }

    private static IEnumerator<Wait> LoadLevel(string sceneName)
    {
        if (GameRunTime.Instance is not { } runTime || string.IsNullOrEmpty(sceneName))
        {
            Engine.Logging.Log.Error($"LevelLoadFlow: no level to load ('{Engine.Logging.LogText.Name(sceneName)}').");
            ReportFailure(sceneName);
            yield break;
        }

        var load = runTime.LoadScene(sceneName, true);
        while (load.MoveNext())
        {
            yield return load.Current;
        }

        if (runTime.LoadedScene?.Result is not { IsLoaded: true } scene || scene.Name != sceneName)
        {
            ReportFailure(sceneName);
            yield break;
        }

        // The level's loaders start on its first frame; until that has run none of them counts as loading.
        yield return Wait.NextFrame;
        var loaders = new List<SceneObjectLoader>();
        while (true)
        {
            loaders.Clear();
            foreach (var root in scene.RootObjects)
            {
                root.GetComponentsInChildren(loaders, includeInactive: false);
            }

            if (!loaders.Exists(l => l.IsLoading))
            {
                break;
            }

            yield return Wait.NextFrame;
        }

        MessageBus.Send(GameManager.LevelLoadDoneLoadingMessage);
    }

    private static void ReportFailure(string sceneName)
    {
        if (GameManager.HasInstance && GameManager.Instance is { } manager)
        {
            manager.OnLevelLoadFailed(sceneName);
        }
    }

    private void ApplyDarkness()
    {
        if (screen is not { IsDestroyed: false } panel)
        {
            return;
        }

        panel.Size = new Vector2(Screen.Width, Screen.Height);
        panel.Color = panel.Color.WithAlpha(darkness);
        panel.SceneObject.SetActive(darkness > 0f);
    }
}
