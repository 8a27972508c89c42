/*
 * Exercises SceneEvent with and without a value, fed by calls configured in scene JSON and by
 * listeners added in code. The holder components carry an event for the loader to fill, and
 * EventReceiver supplies methods that write a line to the shared Journal. A test invokes the event
 * and compares Journal.Take(), which also empties the journal, so a later check sees only the
 * lines written since.
 */
using Engine.Logging;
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
        // Registered before LoadScene, which has to turn the $type names in the JSON into
        // components.
        Engine.Assets.Assets.Types.Register<EventHolder>();
        Engine.Assets.Assets.Types.Register<EventReceiver>();
        var scene = SceneManager.LoadScene("s")!;
        var holder = scene.RootObjects[0].GetComponent<EventHolder>()!;
        holder.OnFire.AddListener(() => Journal.Add("listener"));
        // Throws between two listeners: "after" still reaches the journal, so the exception
        // neither stops the later listener nor escapes Invoke.
        holder.OnFire.AddListener(() => throw new InvalidOperationException("boom"));
        holder.OnFire.AddListener(() => Journal.Add("after"));

        holder.OnFire.Invoke();
        Assert.Equal(["A:Ping", "B:Named hello", "listener", "after"], Journal.Take());

        // Root objects follow the order in the file, so index 1 is A, the target of Ping. It goes
        // at once, without a host step, and only "A:Ping" drops out of the second run.
        EngineObject.DestroyImmediate(scene.RootObjects[1]);
        holder.OnFire.Invoke();
        Assert.Equal(["B:Named hello", "listener", "after"], Journal.Take());
    }

    [Fact]
    public void AListenerOfADestroyedComponentIsSkippedWithOneLineWhileTheOthersRun()
    {
        using var host = TestHost.Create();
        using var log = Log.Capture();
        var gone = new SceneObject("Gone").AddComponent<EventReceiver>();
        var kept = new SceneObject("Kept").AddComponent<EventReceiver>();
        var plain = new SceneEvent();
        var valued = new SceneEvent<int>();
        plain.AddListener(gone.Ping);
        plain.AddListener(kept.Ping);
        valued.AddListener(gone.Count);
        valued.AddListener(kept.Count);
        // Destroyed after its methods were added, so both events still hold a listener whose
        // component is gone when they are invoked.
        EngineObject.DestroyImmediate(gone.SceneObject);

        plain.Invoke();
        valued.Invoke(3);

        Assert.Equal(["Kept:Ping", "Kept:Count 3"], Journal.Take());
        // The prefix filter leaves out unrelated log messages; what remains must be one line for
        // each skipped listener, in the order of the two invokes.
        Assert.Equal(
            ["Scene event: skipped Ping of EventReceiver 'Gone', which is destroyed.", "Scene event: skipped Count of EventReceiver 'Gone', which is destroyed."],
            log.Messages.Where(m => m.StartsWith("Scene event:", StringComparison.Ordinal)));
    }

    [Fact]
    public void AValuedEventSendsItsValueToCallsWithoutAnArgumentAndTheirOwnTextToTheOthers()
    {
        using var host = ContentFixture.Create(ContentFixture.Scene("v", """
            { "objects": [
              { "name": "Trigger", "components": [ { "$type": "ValuedEventHolder", "OnNumber": { "Calls": [
                  { "Target": "a", "Method": "Count" }, { "Target": "a", "Method": "Named", "Argument": "fixed" } ] } } ] },
              { "name": "A", "id": "a", "components": [ { "$type": "EventReceiver" } ] } ] }
            """));
        Engine.Assets.Assets.Types.Register<ValuedEventHolder>();
        Engine.Assets.Assets.Types.Register<EventReceiver>();
        var holder = SceneManager.LoadScene("v")!.RootObjects[0].GetComponent<ValuedEventHolder>()!;
        holder.OnNumber.AddListener(n => Journal.Add($"listener {n}"));

        // Count has no Argument and receives the 7. Named has its own, so it gets "fixed" and the
        // 7 is not passed to it. The code listener runs after both configured calls.
        holder.OnNumber.Invoke(7);

        Assert.Equal(["A:Count 7", "A:Named fixed", "listener 7"], Journal.Take());
    }
}

public sealed class EventHolder : Component
{
    public SceneEvent OnFire = new();
}

public sealed class ValuedEventHolder : Component
{
    public SceneEvent<int> OnNumber = new();
}

public sealed class EventReceiver : Component
{
    public void Ping() => Journal.Add(Name + ":Ping");

    /// <summary>
    /// A null text leaves nothing after the space, because interpolation prints null as an empty
    /// string.
    /// </summary>
    public void Named(object? text) => Journal.Add($"{Name}:Named {text}");

    public void Count(int number) => Journal.Add($"{Name}:Count {number}");
}
