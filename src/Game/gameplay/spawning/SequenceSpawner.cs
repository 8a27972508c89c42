using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// The mission kit's sequence spawner: releases its patterns' lists one unit at a time at random points of the box
/// collider beside it (its base plane, or the whole box with <see cref="ThreeDSpawn"/>; its own position without a
/// box), in each physics step, on the client hosting its prop, while the game has started. Without
/// <see cref="startByTriggerOnly"/> its time is the synced time since the game started; with it, the spawner waits
/// for <see cref="StartNow"/> (bound in scenes), which stores the start second in a data block, and counts from
/// there, so a new host keeps the same start. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class SequenceSpawner : TimedNetSpawner
{
    /// <summary>Wait for <see cref="StartNow"/> instead of starting with the game.</summary>
    public bool startByTriggerOnly = true;

    /// <summary>Spawn points use the box's full height instead of its base plane.</summary>
    public bool ThreeDSpawn;

    /// <summary>Spawns this client issued.</summary>
    [ContentIgnore]
    public int SpawnedCount;

    /// <summary>The data block whose value 0 says started (1) or not and value 1 holds the start time in whole seconds.</summary>
    [ContentIgnore]
    public byte spawnStartedDataHandle = PropShell.InvalidDataID;

    [ContentIgnore]
    public BoxCollider? _spawnAreaCollider { get; private set; }

    /// <summary>Whether the start block says started; always true for a spawner that starts with the game.</summary>
    public bool Started =>
        !startByTriggerOnly
        || (spawnStartedDataHandle != PropShell.InvalidDataID && GetPropShell() is { } prop && prop.GetDataVar(spawnStartedDataHandle, 0) != 0);

    /// <summary>
    /// The prop's "AllocateNetHandle", at its first set-up on every peer: the lists drawn, the start block (with
    /// <see cref="startByTriggerOnly"/>), the patterns' blocks, and the starting counts.
    /// </summary>
    public void AllocateNetHandle()
    {
        if (GetPropShell() is not { } prop)
        {
            return;
        }

        InitRunTimeData();
        if (startByTriggerOnly)
        {
            spawnStartedDataHandle = prop.GetNextFreeDataID();
        }

        AllocatePatternBlocks(prop);
        ResetSpawnCount();
    }

    /// <summary>
    /// Starts the lists again from their first entries; with <see cref="startByTriggerOnly"/> also marks the
    /// spawner started at the physics time, rounded to a whole second (halves to even). Effective on the host, whose
    /// values every peer receives.
    /// </summary>
    public void StartNow()
    {
        ResetSpawnCount();
        if (startByTriggerOnly && spawnStartedDataHandle != PropShell.InvalidDataID && GetPropShell() is { } prop)
        {
            prop.UpdateNetValue(spawnStartedDataHandle, 0, 1);
            prop.UpdateNetValue(spawnStartedDataHandle, 1, Time.GameTime);
        }
    }

    /// <summary>A random point of the box (its base plane unless <see cref="ThreeDSpawn"/>), or the spawner's position without one; counted.</summary>
    public Vector3 NextRandomSpawnPos()
    {
        SpawnedCount++;
        return _spawnAreaCollider is { IsDestroyed: false } box ? Utls.GetPointInCollider(box, ThreeDSpawn) : Transform.Position;
    }

    protected override Vector3 NextSpawnPoint() => NextRandomSpawnPos();

    protected override void Awake()
    {
        _spawnAreaCollider = SceneObject.GetComponent<BoxCollider>();
        if (_spawnAreaCollider is not null)
        {
            _spawnAreaCollider.IsTrigger = true;
        }
    }

    protected override void FixedUpdate()
    {
        if (!RunTimeView.GameStarted || GetPropShell() is not { IsHost: true } prop)
        {
            return;
        }

        if (!startByTriggerOnly)
        {
            UpdateSpawn(TimeTracker.timeSinceGameStart);
        }
        else if (spawnStartedDataHandle != PropShell.InvalidDataID && prop.GetDataVar(spawnStartedDataHandle, 0) != 0)
        {
            UpdateSpawn(Time.GameTime - prop.GetDataVar(spawnStartedDataHandle, 1));
        }
    }
}
