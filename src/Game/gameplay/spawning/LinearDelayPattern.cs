using Engine.Assets;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// A timed pattern of a sequence or formation spawner: from <see cref="startTime"/> on, one unit every
/// <see cref="delayBetweenSpawn"/> seconds, list entry after list entry, of what <see cref="spawn"/> gives for the
/// player count. Content type, shared read-only; each spawner keeps its own run-time record of it.
/// </summary>
[ContentType]
public sealed class LinearDelayPattern : SettingsAsset
{
    /// <summary>Seconds before the first unit.</summary>
    public float startTime;

    /// <summary>Seconds between two units.</summary>
    public float delayBetweenSpawn;

    public SpawnSequence? spawn;

    /// <summary>
    /// One spawner's run of a pattern: the list it drew and when its next unit is due. Its progress (the entry being
    /// spawned and what remains of each entry) is not here but in two of the prop's replicated data blocks, so a new
    /// host goes on from it; the list itself is drawn on each peer and does not travel. Main thread only.
    /// </summary>
    public sealed class LinearDelay_RunTime
    {
        public LinearDelayPattern? reference;

        /// <summary>The spawner's time after which the next unit is released.</summary>
        public float nextSpawnTime;

        public readonly SpawnDataArray spawnDataArray = new();

        /// <summary>The data block whose value 0 is the index of the list entry being spawned.</summary>
        public byte orderIndexDataID = PropShell.InvalidDataID;

        /// <summary>The data block whose value i is what remains to spawn of list entry i.</summary>
        public byte countDataID = PropShell.InvalidDataID;
    }
}
