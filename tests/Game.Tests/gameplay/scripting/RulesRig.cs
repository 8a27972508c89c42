using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Tests.Characters;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The mission kit's fixture: the health rig's props and players (real health components on the registry's tables),
/// a game manager in the scene (the requirements act only while one exists) with the game's start scripted, and
/// requirement components whose events are counted by name.
/// </summary>
internal sealed class RulesRig : IDisposable
{
    private RulesRig()
    {
        Health = HealthRig.Create();
        Manager = new SceneObject("GameManager").AddComponent<GameManager>();
        RunTime = GameRunTime.Instance!;
        RunTime.SetGameDataProvider(Game);
    }

    public HealthRig Health { get; }

    public GameManager Manager { get; }

    public GameRunTime RunTime { get; }

    public ScriptedGame Game { get; } = new() { GameStarted = true };

    /// <summary>The events fired so far, in order: "name true" for a trigger event, "name false" for a fail event.</summary>
    public List<string> Fired { get; } = [];

    public static RulesRig Create() => new();

    /// <summary>A requirement of the type, configured before it wakes, whose two events are recorded under the name.</summary>
    public T Requirement<T>(string name, Action<T>? configure = null)
        where T : RequitementBase, new()
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var requirement = obj.AddComponent<T>();
        configure?.Invoke(requirement);
        string onTrue = name + " true", onFalse = name + " false";
        requirement.EventToTrigger_RPC.AddListener(() => Fired.Add(onTrue));
        requirement.EventToTriggerOnFail_RPC.AddListener(() => Fired.Add(onFalse));
        obj.SetActive(true);
        return requirement;
    }

    public int Step(int frames = 1) => Health.Step(frames);

    public void Dispose() => Health.Dispose();
}
