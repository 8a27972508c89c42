using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// The shared part of the mission's timed spawners (<see cref="SequenceSpawner"/>, <see cref="FormationSpawner"/>):
/// patterns run side by side, each releasing one unit of its drawn list every so many seconds; only the client that
/// hosts the prop decides and asks the scene server for the units. Each peer draws its own lists when the prop first
/// sets up its replicated state; the progress (the entry being spawned, what remains of each entry) lives in two data
/// blocks per pattern, so a new host goes on from where the old one stopped with its own lists. Main thread only.
/// </summary>
public abstract class TimedNetSpawner : BaseNetComponent
{
    /// <summary>The longest list a pattern may draw: the count block indexes its entries by one byte.</summary>
    public const int MaxListEntries = 254;

    /// <summary>The patterns, run side by side.</summary>
    public LinearDelayPattern?[] linearSpawn = [];

    /// <summary>The run of each pattern kept at the last allocation, in pattern order.</summary>
    [ContentIgnore]
    public readonly List<LinearDelayPattern.LinearDelay_RunTime> linearspawnRunTime = [];

    /// <summary>The reused spawn request.</summary>
    [ContentIgnore]
    public readonly SpawnProp cachedSpawnCmd = new();

    // For each kept run, the place of its pattern in linearSpawn: the blocks are taken per pattern, kept or not.
    private readonly List<int> keptPattern = [];

    /// <summary>
    /// Draws each pattern's list afresh: the sequence's option for the player count the game uses for difficulty,
    /// and a list from the option's group. A pattern whose list is empty or longer than <see cref="MaxListEntries"/>
    /// (or without a sequence, or with no option for the count) is dropped silently; a kept one is due at its
    /// start time.
    /// </summary>
    public void InitRunTimeData()
    {
        linearspawnRunTime.Clear();
        keptPattern.Clear();
        for (int p = 0; p < linearSpawn.Length; p++)
        {
            if (linearSpawn[p] is not { } pattern || pattern.spawn?.GetSpawnOption() is not { group: { } group })
            {
                continue;
            }

            var run = new LinearDelayPattern.LinearDelay_RunTime { reference = pattern, nextSpawnTime = pattern.startTime };
            group.GetSpawnDataArray(run.spawnDataArray);
            if (run.spawnDataArray.Count is < 1 or > MaxListEntries)
            {
                continue;
            }

            linearspawnRunTime.Add(run);
            keptPattern.Add(p);
        }
    }

    /// <summary>
    /// The blocks of every pattern, in pattern order (an order block, then a count block each), on the prop that
    /// sets up its state: taken for a dropped pattern too, since another peer, which drew with another player count,
    /// may have kept it, and every block after these (other components' too) must have the same id on every peer.
    /// </summary>
    protected void AllocatePatternBlocks(PropShell prop)
    {
        ArgumentNullException.ThrowIfNull(prop);
        int kept = 0;
        for (int p = 0; p < linearSpawn.Length; p++)
        {
            byte order = prop.GetNextFreeDataID();
            byte count = prop.GetNextFreeDataID();
            if (kept < keptPattern.Count && keptPattern[kept] == p)
            {
                var run = linearspawnRunTime[kept++];
                run.orderIndexDataID = order;
                run.countDataID = count;
            }
        }

        // A prop out of blocks gave the invalid id: such a run cannot keep its progress, so it does not run.
        for (int i = linearspawnRunTime.Count - 1; i >= 0; i--)
        {
            var run = linearspawnRunTime[i];
            if (run.orderIndexDataID == PropShell.InvalidDataID || run.countDataID == PropShell.InvalidDataID)
            {
                Log.Error($"{GetType().Name} {SceneObject.Name}: prop {prop.propInfo.propId} has no data block left for a pattern");
                linearspawnRunTime.RemoveAt(i);
                keptPattern.RemoveAt(i);
            }
        }
    }

    /// <summary>Every kept run from its first entry again: order index 0, and entry i's count in value i of the count block.</summary>
    public void ResetSpawnCount()
    {
        if (GetPropShell() is not { } prop)
        {
            return;
        }

        foreach (var run in linearspawnRunTime)
        {
            prop.UpdateNetValue(run.orderIndexDataID, 0, 0);
            var list = run.spawnDataArray;
            for (int i = 0; i < list.Count; i++)
            {
                prop.UpdateNetValue(run.countDataID, (byte)i, (int)list[i].count);
            }
        }
    }

    /// <summary>
    /// One step of every run at the spawner's time: the entry the order block names (a run past its list does
    /// nothing); an entry with nothing left moves the run to the next entry (nothing spawns for it in this step);
    /// otherwise, once the time is past the run's next spawn time, one unit of the entry spawns at the spawner's next
    /// point, the next time is the time plus the pattern's delay, and the entry's count goes down by one. Host only.
    /// </summary>
    public void UpdateSpawn(float time)
    {
        if (GetPropShell() is not { IsHost: true } prop)
        {
            return;
        }

        for (int r = 0; r < linearspawnRunTime.Count; r++)
        {
            var run = linearspawnRunTime[r];
            int index = prop.GetDataVar(run.orderIndexDataID, 0);
            var list = run.spawnDataArray;
            if ((uint)index >= (uint)list.Count)
            {
                continue;
            }

            int left = prop.GetDataVar(run.countDataID, (byte)index);
            if (left <= 0)
            {
                prop.UpdateNetValue(run.orderIndexDataID, 0, index + 1);
            }
            else if (time > run.nextSpawnTime)
            {
                Spawn_NET(list[index], NextSpawnPoint());
                run.nextSpawnTime = time + (run.reference?.delayBetweenSpawn ?? 0f);
                prop.UpdateNetValue(run.countDataID, (byte)index, left - 1);
            }
        }
    }

    /// <summary>
    /// Host only: asks the scene server for one prop of the entry at the point, turned as the spawner is, the server
    /// choosing its host; the spawner's prop is its parent.
    /// </summary>
    public void Spawn_NET(SpawnData entry, Vector3 position)
    {
        if (GetPropShell() is not { IsHost: true } prop)
        {
            return;
        }

        var request = cachedSpawnCmd;
        request.Clear();
        request.parent_propId = prop.propInfo.propId;
        request.resourceId = entry.resourceId;
        request.propType = entry.propType;
        request.server_assign_updater = 1;
        request.spawner_instId = SceneObject.InstanceId;
        request.sceneToken = RunTimeView.CurrentSceneToken;
        Utls.VectorToEPos(request.Pos, position);
        request.Rot = Utls.QuaternionToEQ(Transform.Rotation);
        if (Facade.Server is { } proxy)
        {
            proxy.SendSpawnPropToScene(request);
        }
        else
        {
            GameRunTime.SceneServer?.SendToScene(request, true);
        }
    }

    /// <summary>Where the next unit appears.</summary>
    protected abstract Vector3 NextSpawnPoint();
}
