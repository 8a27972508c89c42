using Engine.Messaging;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Cartmode;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Cartmode;

/// <summary>
/// The cart run time on a stepped loop at 1/20 s a frame, with three small scenes ("first", "second", "third"),
/// each with a scene load manager that posts "SceneLoadFinished" once it has loaded, and, unless asked otherwise,
/// the cart mode's full-screen transition, uncovered (its made animations take half a second). Counts the
/// "PlayerDataRefresh" posts and records the active scene of every frame.
/// </summary>
internal sealed class CartRig : IDisposable
{
    private CartRig(bool transition)
    {
        Pipeline = CreateWithStep(0.05, LevelScene("first"), LevelScene("second"), LevelScene("third"));
        RunTime = new SceneObject("run time").AddComponent<CartwhirlGameRunTime>();
        if (transition)
        {
            Transition = new SceneObject("transition").AddComponent<CWScreenTransition>();
            Transition.FadeIn();
            Pipeline.Step(12);
        }

        MessageBus.Subscribe(CWPlayerTempData.PlayerDataRefreshMessage, CountRefresh);
        SceneManager.ActiveSceneChanged += RecordScene;
    }

    public PipelineHost Pipeline { get; }

    public CartwhirlGameRunTime RunTime { get; }

    public CWScreenTransition? Transition { get; }

    public int Refreshes { get; private set; }

    /// <summary>The names of the scenes made active, in order.</summary>
    public List<string> ActiveScenes { get; } = [];

    public string? Active => SceneManager.ActiveScene?.Name;

    public static CartRig Create(bool transition = true) => new(transition);

    public int Step(int frames = 1) => Pipeline.Step(frames);

    public bool StepUntil(Func<bool> condition, int maxFrames = 200) => Pipeline.StepUntil(condition, maxFrames);

    public void Dispose()
    {
        MessageBus.Unsubscribe(CWPlayerTempData.PlayerDataRefreshMessage, CountRefresh);
        SceneManager.ActiveSceneChanged -= RecordScene;
        Pipeline.Dispose();
    }

    private static (string, Engine.Assets.ContentKind, string) LevelScene(string name) => Scene(name, $$"""
        { "objects": [ { "name": "{{name}} floor" }, { "name": "Scene Loader", "components": [ { "$type": "SceneLoadManager" } ] } ] }
        """);

    private void CountRefresh(Message message) => Refreshes++;

    private void RecordScene(Scene? from, Scene? to)
    {
        if (to is not null)
        {
            ActiveScenes.Add(to.Name);
        }
    }
}
