using Engine.Assets;
using Engine.Messaging;
using Engine.Timing;

namespace Quillfrost.Core;

/// <summary>
/// A scene object loader that first waits for the scene's <see cref="SceneResourceLoader"/>, then runs its steps,
/// then sends <see cref="SceneLoadFinishedEventNamne"/> on the message bus. Main thread.
/// </summary>
[ContentType]
public sealed class SceneLoadManager : SceneObjectLoader
{
    /// <summary>The message sent when loading is finished.</summary>
    public string SceneLoadFinishedEventNamne = "SceneLoadFinished";

    protected override IEnumerator<Wait> LoadingInternal()
    {
        if (SceneResourceLoader.TryGetInstance(out var resources))
        {
            if (!resources.loadResCalled)
            {
                resources.LoadResources();
            }

            while (!resources.IsReady())
            {
                yield return Wait.NextFrame;
            }
        }

        var steps = RunSteps();
        while (steps.MoveNext())
        {
            yield return steps.Current;
        }

        MessageBus.Send(SceneLoadFinishedEventNamne);
    }
}
