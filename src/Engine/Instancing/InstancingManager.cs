using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Instancing;

/// <summary>One kind of instance an <see cref="InstancingManager"/> draws: a built-in mesh in a colour, scaled.</summary>
public sealed class InstancePrototype
{
    public string name { get; set; } = string.Empty;

    public PrimitiveMesh mesh { get; set; } = PrimitiveMesh.Cube;

    public Color color { get; set; } = Color.White;

    public Color emission { get; set; } = Color.Black;

    /// <summary>Scale of the mesh within the instance's object.</summary>
    public Vector3 scale { get; set; } = Vector3.One;
}

/// <summary>
/// A template manager of the instancing facility: it draws every registered <see cref="InstancedObject"/> as its
/// prototype at the object's pose, all in the frame's mesh list after the mesh renderers (where the renderer
/// batches them), while the objects' own renderers stay off. Adding, removing and updating one instance; with
/// <see cref="autoUpdateTransforms"/> the poses are read every frame, otherwise when
/// <see cref="UpdateInstanceTransform"/> is called. The enabled managers of the loop are
/// <see cref="activeManagers"/>. Main thread.
/// </summary>
[ContentType]
public sealed class InstancingManager : Component, IMeshSource
{
    private readonly List<InstancedObject> instances = [];
    private readonly List<Matrix4x4> poses = [];
    private readonly List<int> kinds = [];
    private int nextId = 1;

    /// <summary>The prototypes this manager draws.</summary>
    public List<InstancePrototype> prototypeList { get; set; } = [];

    /// <summary>Instances the manager holds before it must grow (an add that may not grow is refused beyond it).</summary>
    public int bufferSize { get; set; } = 1024;

    /// <summary>Whether the instances' poses are read every frame.</summary>
    public bool autoUpdateTransforms { get; set; } = true;

    /// <summary>Whether the run-time data was made (<see cref="InitializeRuntimeDataAndBuffers"/>).</summary>
    [ContentIgnore]
    public bool isInitialized { get; private set; }

    /// <summary>Set while the manager is disabled or destroyed: it takes no more requests.</summary>
    [ContentIgnore]
    public bool isShuttingDown { get; private set; }

    /// <summary>The number of instances held.</summary>
    public int instanceCount => instances.Count;

    /// <summary>The loop's enabled managers in the order enabled; none before the first was enabled.</summary>
    public static IReadOnlyList<InstancingManager>? activeManagers => EngineLoop.CurrentOrNull?.InstancingManagersOrNull;

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>Whether a prototype of the name is in the list.</summary>
    public bool ContainsPrototype(string name) => IndexOfPrototype(name) >= 0;

    /// <summary>Makes the run-time data; with <paramref name="forceNew"/> the instances held are dropped first.</summary>
    public void InitializeRuntimeDataAndBuffers(bool forceNew = true)
    {
        if (forceNew)
        {
            while (instances.Count > 0)
            {
                RemoveInstance(instances[^1], enableRenderers: true);
            }
        }

        isInitialized = true;
    }

    /// <summary>
    /// Registers the object as an instance of its prototype and switches its own renderers off; false (logged for an
    /// unknown prototype) when it is registered already, the prototype is not this manager's, or the buffer is full
    /// and may not grow.
    /// </summary>
    public bool AddInstance(InstancedObject instance, bool growBuffers = true)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (isShuttingDown || instance.manager is not null)
        {
            return false;
        }

        var kind = IndexOfPrototype(instance.prototype);
        if (kind < 0)
        {
            Log.Warning($"Instancing manager '{SceneObject.Name}' has no prototype '{instance.prototype}'.");
            return false;
        }

        if (instances.Count >= bufferSize)
        {
            if (!growBuffers)
            {
                return false;
            }

            bufferSize = Math.Max(bufferSize * 2, instances.Count + 1);
        }

        isInitialized = true;
        instance.Slot = instances.Count;
        instances.Add(instance);
        poses.Add(instance.Transform.LocalToWorldMatrix);
        kinds.Add(kind);
        instance.manager = this;
        instance.instanceId = nextId++;
        instance.state = InstancingState.Instanced;
        foreach (var renderer in instance.SceneObject.Components)
        {
            if (renderer is MeshRenderer { Enabled: true } mesh && !instance.HiddenRenderers.Contains(mesh))
            {
                mesh.Enabled = false;
                instance.HiddenRenderers.Add(mesh);
            }
        }

        return true;
    }

    /// <summary>Drops the instance; with <paramref name="enableRenderers"/> the renderers it switched off come back on.</summary>
    public void RemoveInstance(InstancedObject instance, bool enableRenderers = true)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (instance.manager != this || (uint)instance.Slot >= (uint)instances.Count || instances[instance.Slot] != instance)
        {
            return;
        }

        var slot = instance.Slot;
        var last = instances.Count - 1;
        if (slot != last)
        {
            instances[slot] = instances[last];
            poses[slot] = poses[last];
            kinds[slot] = kinds[last];
            instances[slot].Slot = slot;
        }

        instances.RemoveAt(last);
        poses.RemoveAt(last);
        kinds.RemoveAt(last);
        instance.Slot = -1;
        instance.manager = null;
        instance.instanceId = 0;
        instance.state = InstancingState.None;
        // Renderers left off stay on the instance's list, so a later removal that restores them finds them.
        if (enableRenderers)
        {
            foreach (var renderer in instance.HiddenRenderers)
            {
                if (!renderer.IsDestroyed)
                {
                    renderer.Enabled = true;
                }
            }

            instance.HiddenRenderers.Clear();
        }
    }

    /// <summary>Reads the instance's pose again (needed without <see cref="autoUpdateTransforms"/>).</summary>
    public void UpdateInstanceTransform(InstancedObject instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (instance.manager == this && (uint)instance.Slot < (uint)instances.Count)
        {
            poses[instance.Slot] = instance.Transform.LocalToWorldMatrix;
        }
    }

    void IMeshSource.AppendMeshes(RenderFrame frame)
    {
        for (var i = 0; i < instances.Count; i++)
        {
            var instance = instances[i];
            if (instance.IsDestroyed || !instance.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var prototype = prototypeList[kinds[i]];
            if (autoUpdateTransforms)
            {
                poses[i] = instance.Transform.LocalToWorldMatrix;
            }

            ref var draw = ref frame.Meshes.Add();
            draw.Mesh = prototype.mesh;
            draw.World = Matrix4x4.CreateScale(prototype.scale) * poses[i];
            draw.Color = prototype.color;
            draw.Emission = prototype.emission;
            draw.LayerBit = 1 << instance.SceneObject.Layer;
        }
    }

    protected override void OnEnable()
    {
        isShuttingDown = false;
        Loop.InstancingManagers.Add(this);
        Loop.RenderWorld.MeshSources.Add(this);
    }

    protected override void OnDisable()
    {
        isShuttingDown = true;
        Loop.InstancingManagers.Remove(this);
        Loop.RenderWorld.MeshSources.Remove(this);
    }

    private int IndexOfPrototype(string name)
    {
        for (var i = 0; i < prototypeList.Count; i++)
        {
            if (string.Equals(prototypeList[i].name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
