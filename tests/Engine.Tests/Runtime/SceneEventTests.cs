using Engine.Runtime;
using Engine.Scenes;
using Engine.Tests.Assets;
using Engine.Tests.Fixtures;

namespace Engine.Tests.Runtime;

public class SceneEventTests
{
    [Fact]
    public void ConfiguredCallsRunInOrderThenListeners_AGoneTargetIsSkipped()
    {
        using var host = ContentFixture.Create(ContentFixture.Scene("s", """
            { "objects": [
              { "name": "Trigger", "components": [ { "$type": "EventHolder", "OnFire": { "Calls": [
                  { "Target": "a", "Method": "Ping" }, { "Target": "b", "Method": "Named", "Argument": "hello" } ] } } ] },
              { "name": "A", "id": "a", "components": [ { "$type": "EventReceiver" } ] },
              { "name": "B", "id": "b", "components": [ { "$type": "EventReceiver" } ] } ] }
            """));
        Engine.Assets.Assets.Types.Register<EventHolder>();
        Engine.Assets.Assets.Types.Register<EventReceiver>();
        var scene = SceneManager.LoadScene("s")!;
        var holder = scene.RootObjects[0].GetComponent<EventHolder>()!;
        holder.OnFire.AddListener(() => Journal.Add("listener"));
        holder.OnFire.AddListener(() => throw new InvalidOperationException("boom"));
        holder.OnFire.AddListener(() => Journal.Add("after"));

        holder.OnFire.Invoke();
        Assert.Equal(["A:Ping", "B:Named hello", "listener", "after"], Journal.Take());

        EngineObject.DestroyImmediate(scene.RootObjects[1]);
        holder.OnFire.Invoke();
        Assert.Equal(["B:Named hello", "listener", "after"], Journal.Take());
    }
}

public sealed class EventHolder : Component
{
    public SceneEvent OnFire = new();
}

public sealed class EventReceiver : Component
{
    public void Ping() => Journal.Add(Name + ":Ping");

    public void Named(object? text) => Journal.Add($"{Name}:Named {text}");
}
