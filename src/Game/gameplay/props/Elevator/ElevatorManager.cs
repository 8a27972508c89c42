using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Gameplay;

/// <summary>
/// The shaft object of an elevator: its children are the stops, one per floor. At creation, with
/// <see cref="RandomStartFloor"/>, it picks the floor the car starts at (1 to the number of stops) and runs the
/// stops' <see cref="WasStarted"/> callbacks, which show it on their displays. Main thread. Content type.
/// </summary>
[ContentType]
public sealed class ElevatorManager : Component
{
    /// <summary>The number of stops, counted at creation.</summary>
    public int elevatorsCount;

    /// <summary>Whether the car starts at a random floor.</summary>
    public bool RandomStartFloor = true;

    /// <summary>The floor the car starts at.</summary>
    public int InitialFloor = 1;

    /// <summary>Run once the start floor is known; the stops register here.</summary>
    public readonly List<Action> WasStarted = [];

    /// <summary>The floor picked last.</summary>
    public int _floor;

    /// <summary>The stops' transforms, as found at creation.</summary>
    public readonly List<Transform> elevators = [];

    // The stops register in their creation, which runs before any Start: the pick waits for Start so that every
    // stop of the shaft hears it.
    protected override void Start()
    {
        elevators.Clear();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            elevators.Add(Transform.GetChild(i));
        }

        if (!RandomStartFloor)
        {
            return;
        }

        elevatorsCount = Transform.ChildCount;
        InitialFloor = elevatorsCount > 0 ? (int)RandomKeeper.globalRandom.NextUInt((uint)elevatorsCount) + 1 : 1;
        _floor = InitialFloor;
        foreach (var started in WasStarted)
        {
            started();
        }
    }
}
