using System.Numerics;
using Engine.Assets.Serialization;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Assets;

internal sealed partial class ContentSystem
{
    private readonly List<AssetHandle> callbacksDue = [];
    private readonly List<AssetHandle> runningCallbacks = [];
    private readonly List<AssetHandle> stillWaiting = [];

    /// <summary>
    /// The first content part of the end-of-frame step: finished reads are built, and the waiting handles whose
    /// content is ready complete in request order (scenes are built and activated, copies are made). A handle
    /// never waits for an earlier one that is not ready. Handles started meanwhile wait for the next frame.
    /// </summary>
    public void CompleteLoads()
    {
        if (disposed)
        {
            return;
        }

        if (jobs.Count > 0)
        {
            ProcessReads();
        }

        if (waiting.Count == 0)
        {
            return;
        }

        var count = waiting.Count;
        for (var i = 0; i < count; i++)
        {
            var handle = waiting[i];
            if (!TryComplete(handle))
            {
                stillWaiting.Add(handle);
            }
        }

        for (var i = count; i < waiting.Count; i++)
        {
            stillWaiting.Add(waiting[i]);
        }

        waiting.Clear();
        waiting.AddRange(stillWaiting);
        stillWaiting.Clear();
    }

    /// <summary>
    /// The second content part of the end-of-frame step, after the scene events: the completion callbacks of the
    /// handles that completed, in completion order. Callbacks queued while they run wait for the next frame.
    /// </summary>
    public void RunCallbacks()
    {
        if (callbacksDue.Count == 0)
        {
            return;
        }

        runningCallbacks.AddRange(callbacksDue);
        callbacksDue.Clear();
        foreach (var handle in runningCallbacks)
        {
            handle.RunCallbacks();
        }

        runningCallbacks.Clear();
    }

    /// <summary>Builds a copy of a template; see <see cref="Template.Instantiate(Transform?, bool)"/>.</summary>
    public SceneObject BuildInstance(Template template, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var root = BuildAsleep(template);
        if (pose is { } p)
        {
            root.Transform.LocalPosition = p.Position;
            root.Transform.LocalRotation = p.Rotation;
        }

        if (parent is not null && !parent.IsDestroyed)
        {
            root.Transform.SetParent(parent, keepWorldPose: worldPositionStays);
        }
        else
        {
            loop.Scenes.MoveRootToScene(root, loop.Scenes.ActiveOrDefault());
        }

        return root;
    }

    /// <summary>Fills a scene that is loading from a scene file, now; for synchronous scene loads.</summary>
    public bool TryFillScene(string key, Scene scene)
    {
        if (!Catalog.TryGet(key, out var entry) || entry.Kind != ContentKind.Scene)
        {
            return false;
        }

        var job = ReadNow(key)!;
        try
        {
            if (job.Error is { } error)
            {
                throw new InvalidDataException($"the scene '{key}' cannot load: {error}");
            }

            BuildScene(job, scene);
            return true;
        }
        finally
        {
            LeaveJob(job);
        }
    }

    /// <summary>Loads and builds one entry for the lint, reporting its faults, and throws nothing of it away but its objects.</summary>
    public void Check(ContentEntry entry)
    {
        var job = ReadNow(entry.Key);
        if (job is null)
        {
            return;
        }

        try
        {
            if (job.Error is not null)
            {
                return;
            }

            switch (entry.Kind)
            {
                case ContentKind.Scene:
                    var scene = loop.Scenes.BeginLoad(entry.Key);
                    BuildScene(job, scene);
                    DiscardScene(scene);
                    break;
                case ContentKind.Template when job.Asset?.Asset is Template template:
                    EngineObject.DestroyImmediate(BuildAsleep(template));
                    break;
            }
        }
        finally
        {
            LeaveJob(job);
        }
    }

    private SceneObject BuildAsleep(Template template)
    {
        Action<ContentIssue> sink = template.HasBeenBuilt ? static _ => { } : report;
        template.HasBeenBuilt = true;
        var context = new ReadContext(template.Key, Catalog, sink) { Dependencies = template.Dependencies };
        return ObjectBuilder.Build(template.Parsed.Roots, Staging(), context, freshPersistentIds: true)[0];
    }

    private void BuildScene(LoadJob job, Scene scene)
    {
        var context = new ReadContext(job.Key, Catalog, report) { Dependencies = job.Resolved };
        ObjectBuilder.Build(job.Parsed!.Roots, scene, context, freshPersistentIds: false);

        // The scene holds what its fields name until it is unloaded.
        List<CachedAsset>? held = null;
        foreach (var key in job.Parsed.Dependencies)
        {
            if (cache.TryGetValue(key, out var entry))
            {
                Acquire(entry);
                (held ??= []).Add(entry);
            }
        }

        if (held is not null)
        {
            sceneHolds[scene] = held;
        }
    }

    /// <summary>Completes a waiting handle when its content is ready; answers whether it left the waiting list.</summary>
    private bool TryComplete(AssetHandle handle)
    {
        if (!handle.IsValid || handle.IsDone)
        {
            return true;
        }

        var request = handle.Request;
        if (request.Hold is { } hold)
        {
            if (hold.State == HoldState.Held)
            {
                return false;
            }

            if (hold.State == HoldState.Failed)
            {
                DropRequest(request);
                handle.Fail(hold.FailReason);
                return true;
            }
        }

        return request.Kind switch
        {
            RequestKind.Load or RequestKind.Instantiate => TryCompleteAsset(handle),
            RequestKind.LoadScene => TryCompleteScene(handle),
            _ => CompleteUnload(handle),
        };
    }

    private bool TryCompleteAsset(AssetHandle handle)
    {
        var request = handle.Request;
        if (request.Asset is null)
        {
            var job = request.Job!;
            if (job.State != JobState.Done)
            {
                return false;
            }

            request.Job = null;
            if (job.Asset is null)
            {
                LeaveJob(job);
                handle.Fail(job.Error ?? "it did not load");
                return true;
            }

            Acquire(job.Asset);
            request.Asset = job.Asset;
            LeaveJob(job);
        }

        var asset = request.Asset.Asset;
        if (!request.ResultType.IsInstanceOfType(asset))
        {
            DropRequest(request);
            handle.Fail($"'{handle.Key}' is a {asset.GetType().Name}, not a {request.ResultType.Name}");
            return true;
        }

        if (request.Kind == RequestKind.Load)
        {
            handle.Succeed(asset);
            return true;
        }

        if (request.HasParent && !EngineObject.Exists(request.Parent))
        {
            DropRequest(request);
            handle.Fail("its parent was destroyed before the copy was made");
            return true;
        }

        handle.Succeed(BuildInstance((Template)asset, request.Parent, request.WorldPositionStays, request.Pose));
        return true;
    }

    private bool TryCompleteScene(AssetHandle handle)
    {
        var request = handle.Request;
        var job = request.Job!;
        if (job.State != JobState.Done)
        {
            return false;
        }

        request.Job = null;
        try
        {
            if (job.Error is { } error)
            {
                handle.Fail(error);
                return true;
            }

            var scene = loop.Scenes.BeginLoad(handle.Key);
            BuildScene(job, scene);
            if (request.ActivateOnLoad)
            {
                loop.Scenes.CompleteLoad(scene, request.Mode);
            }

            handle.Succeed(scene);
            return true;
        }
        finally
        {
            LeaveJob(job);
        }
    }

    private static bool CompleteUnload(AssetHandle handle)
    {
        var request = handle.Request;
        handle.Succeed(request.Scene!);
        if (request.ReleaseSceneHandle && request.SceneHandle is { IsValid: true } sceneHandle)
        {
            sceneHandle.Release();
        }

        return true;
    }

    /// <summary>Lets go of what a request holds or waits for, when it ends without a result.</summary>
    private void DropRequest(ContentRequest request)
    {
        if (request.Job is { } job)
        {
            request.Job = null;
            LeaveJob(job);
        }

        if (request.Asset is { } asset)
        {
            request.Asset = null;
            ReleaseEntry(asset);
        }
    }
}
