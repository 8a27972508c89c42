using System.Numerics;
using Engine.Runtime;

namespace Quillfrost.Core;

public sealed partial class ObjectPoolManager
{
    /// <summary>One pool: its idle instances (taken from and returned to the end) and its flags.</summary>
    public sealed class PooledObjectSetting
    {
        private readonly List<SceneObject> idle = [];
        private readonly HashSet<SceneObject> idleSet = new(ReferenceEqualityComparer.Instance);

        public PooledObjectSetting(bool onlyUsePreallocated) => this.onlyUsePreallocated = onlyUsePreallocated;

        /// <summary>The idle instances, read-only.</summary>
        public IReadOnlyList<SceneObject> pool => idle;

        /// <summary>The pool never grows on demand.</summary>
        public bool onlyUsePreallocated { get; set; }

        /// <summary>Despawned instances are not made to persist across scene loads.</summary>
        public bool destoryWithActiveScene { get; set; }

        /// <summary>Instances are active-ragdoll characters: they idle active and their caller places them.</summary>
        public bool isRagdoll { get; set; }

        /// <summary>The local scale of the template's root, given back to every spawned instance.</summary>
        public Vector3 templateScale { get; private set; } = Vector3.One;

        internal bool IsIdle(SceneObject instance) => idleSet.Contains(instance);

        internal void AddIdle(SceneObject instance)
        {
            idle.Add(instance);
            idleSet.Add(instance);
        }

        internal SceneObject TakeLast()
        {
            var last = idle[^1];
            idle.RemoveAt(idle.Count - 1);
            idleSet.Remove(last);
            return last;
        }

        internal void RememberScale(Vector3 scale) => templateScale = scale;
    }
}
