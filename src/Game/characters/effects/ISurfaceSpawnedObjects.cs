namespace Quillfrost.Characters;

/// <summary>
/// The surface manager's shared list of the objects an effect just spawned and its post-spawn set-up, as a boss
/// weakness's activation effect uses them. The surface manager installs itself in <see cref="Current"/>; without
/// one the activation effect's objects go back to their pools after their own durations. Main thread only.
/// </summary>
public interface ISurfaceSpawnedObjects
{
    /// <summary>The scene's surface manager, or none.</summary>
    public static ISurfaceSpawnedObjects? Current { get; set; }

    /// <summary>The shared list the next effect spawns into; the caller clears it first.</summary>
    List<SurfaceSpawnedData> SpawnedObjects { get; }

    /// <summary>Sets up what an effect spawned into the list (lifetimes, remote copies).</summary>
    void AfterSpawn(List<SurfaceSpawnedData> spawned);
}
