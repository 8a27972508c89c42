using Engine.Runtime;
using Quillfrost.Protocol;

namespace Quillfrost.Core;

public sealed partial class GameRunTime
{
    /// <summary>Pre-placed prop registrations waiting to be sent to the scene server.</summary>
    public readonly List<SpawnSceneProp> _queuedScenePropCommand = [];

    /// <summary>
    /// Records a pre-placed prop under its GUID in the object registry (a GUID is recorded once; a repeat is
    /// logged) and queues its registration. Each pre-placed networked prop calls it at its creation.
    /// </summary>
    public void QueueRegisterReplacedProp(SpawnSceneProp spawnSceneProp, PersistentId guidComponent)
    {
        ArgumentNullException.ThrowIfNull(spawnSceneProp);
        if (PropRegistry is { } registry && !registry.TryAddSceneProp(spawnSceneProp.GUID, guidComponent))
        {
            Engine.Logging.Log.Warning($"The pre-placed prop {spawnSceneProp.GUID} is recorded already.");
        }

        _queuedScenePropCommand.Add(spawnSceneProp);
    }

    /// <summary>
    /// Sends each queued registration, in order, whose GUID the scene server has not registered yet, then empties
    /// the queue (skipped ones too), so a second run sends nothing again.
    /// </summary>
    public void ExecuteRegisterReplacedProp()
    {
        foreach (var request in _queuedScenePropCommand)
        {
            if (PropRegistry is { } registry && registry.IsSceneRegistered(request.GUID))
            {
                continue;
            }

            SendToScene(request);
        }

        _queuedScenePropCommand.Clear();
    }
}
