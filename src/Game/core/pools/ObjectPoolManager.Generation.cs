using System.Runtime.CompilerServices;
using Engine.Runtime;

namespace Quillfrost.Core;

public sealed partial class ObjectPoolManager
{
    // One counter per pooled object, living as long as the object: a holder that remembered an object's generation
    // can tell whether the pool has handed it out again since.
    private static readonly ConditionalWeakTable<SceneObject, StrongBox<int>> Generations = [];

    /// <summary>
    /// How often the pool has handed the object out: it grows by one at each spawn from the pool, so a holder that
    /// kept an earlier value knows the object now serves someone else. 0 for an object the pool never handed out.
    /// Main thread.
    /// </summary>
    public static int GetSpawnGeneration(SceneObject? sceneObject) =>
        sceneObject is not null && Generations.TryGetValue(sceneObject, out var box) ? box.Value : 0;

    private static void NextGeneration(SceneObject instance)
    {
        var box = Generations.GetValue(instance, static _ => new StrongBox<int>());
        box.Value = unchecked(box.Value + 1);
    }
}
