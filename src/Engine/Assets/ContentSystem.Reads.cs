using Engine.Assets.Serialization;

namespace Engine.Assets;

internal sealed partial class ContentSystem
{
    /// <summary>Joins the read of a key in flight, or starts one; the caller becomes one of its waiters.</summary>
    private LoadJob RequestJob(ContentEntry entry, int priority)
    {
        if (jobs.TryGetValue(entry.Key, out var job))
        {
            job.Waiters++;
            return job;
        }

        job = new LoadJob(entry, Types, Catalog, priority, nextSequence++) { Waiters = 1 };
        jobs.Add(entry.Key, job);
        reads.Enqueue(job, BackgroundReads);
        return job;
    }

    /// <summary>One waiter less; the last one lets the job go, with what it held.</summary>
    private void LeaveJob(LoadJob job)
    {
        job.Waiters--;
        if (job.Waiters > 0 || job.Disposed)
        {
            return;
        }

        job.Disposed = true;
        if (!job.Local && jobs.TryGetValue(job.Key, out var current) && current == job)
        {
            jobs.Remove(job.Key);
        }

        foreach (var held in job.Held)
        {
            ReleaseEntry(held);
        }

        job.Held.Clear();
        if (job.State != JobState.Done)
        {
            // Dropped before it was built: it no longer waits for its dependencies either.
            foreach (var dependency in job.DependencyJobs)
            {
                LeaveJob(dependency);
            }
        }

        job.DependencyJobs.Clear();
    }

    /// <summary>Takes the reads that finished, starts the reads of their dependencies, and builds what is complete.</summary>
    private void ProcessReads()
    {
        while (true)
        {
            if (!BackgroundReads)
            {
                reads.ReadPendingHere();
            }

            var any = false;
            while (reads.TryDequeueFinished(out var job))
            {
                any = true;
                if (!job.Disposed)
                {
                    OnParsed(job);
                }
            }

            // Without background reads, the dependencies just queued are read in this same step.
            if (!any || BackgroundReads)
            {
                break;
            }
        }

        if (BackgroundReads)
        {
            reads.StartWorkers();
        }

        BuildCompleteJobs();
    }

    private void OnParsed(LoadJob job)
    {
        job.State = JobState.Parsed;
        if (job.Error is not null)
        {
            return;
        }

        foreach (var key in job.Parsed!.Dependencies)
        {
            if (cache.TryGetValue(key, out var cached))
            {
                // Kept alive until this job is built and takes its own hold.
                Acquire(cached);
                job.Held.Add(cached);
            }
            else if (job.Local)
            {
                // Synchronous loads collect their dependencies themselves.
            }
            else if (Catalog.TryGet(key, out var entry))
            {
                job.DependencyJobs.Add(RequestJob(entry, job.Priority));
            }
        }
    }

    /// <summary>
    /// Builds every read whose dependencies are all read (or failed). Jobs that wait on each other in a cycle
    /// complete together: all are created first, then filled, so each finds the others.
    /// </summary>
    private void BuildCompleteJobs()
    {
        var ready = new List<LoadJob>();
        foreach (var job in jobs.Values)
        {
            if (job.State == JobState.Parsed)
            {
                ready.Add(job);
            }
        }

        if (ready.Count == 0)
        {
            return;
        }

        var readySet = new HashSet<LoadJob>(ready);
        bool removed;
        do
        {
            removed = false;
            for (var i = ready.Count - 1; i >= 0; i--)
            {
                var job = ready[i];
                if (job.DependencyJobs.Exists(d => d.State == JobState.Reading || (d.State == JobState.Parsed && !readySet.Contains(d))))
                {
                    ready.RemoveAt(i);
                    readySet.Remove(job);
                    removed = true;
                }
            }
        }
        while (removed);

        ready.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        Build(ready);
    }

    /// <summary>Creates, then fills, the assets of a set of read jobs whose dependencies are all at hand.</summary>
    private void Build(List<LoadJob> set)
    {
        foreach (var job in set)
        {
            var parsed = job.Parsed!;
            if (job.Error is not null || job.Entry.Kind == ContentKind.Scene)
            {
                continue;
            }

            if (cache.TryGetValue(job.Key, out var existing))
            {
                // Loaded meanwhile by a synchronous load: share that one.
                Acquire(existing);
                job.Held.Add(existing);
                job.Asset = existing;
                continue;
            }

            object asset;
            if (job.Entry.Kind == ContentKind.Template)
            {
                asset = new Template(job.Key, parsed);
            }
            else
            {
                var settings = (SettingsAsset)ContentSchema.For(parsed.Settings!.Type).CreateInstance();
                settings.Key = job.Key;
                asset = settings;
            }

            var entry = new CachedAsset(job.Key, asset) { RefCount = 1 };
            cache[job.Key] = entry;
            job.Held.Add(entry);
            job.Asset = entry;
            job.Fresh = true;
        }

        foreach (var job in set)
        {
            // Content found loaded already had its faults reported when it was built.
            if (job.Fresh || job.Asset is null)
            {
                foreach (var issue in job.Parsed!.Issues)
                {
                    report(issue);
                }
            }

            if (job.Error is null)
            {
                Fill(job);
            }

            job.State = JobState.Done;
            if (!job.Local && jobs.TryGetValue(job.Key, out var current) && current == job)
            {
                jobs.Remove(job.Key);
            }
        }

        foreach (var job in set)
        {
            foreach (var dependency in job.DependencyJobs)
            {
                LeaveJob(dependency);
            }

            job.DependencyJobs.Clear();
        }
    }

    /// <summary>Resolves a built job's dependencies and fills its asset's fields.</summary>
    private void Fill(LoadJob job)
    {
        var parsed = job.Parsed!;
        var resolved = job.Resolved;
        var entries = new List<CachedAsset>();
        foreach (var key in parsed.Dependencies)
        {
            if (cache.TryGetValue(key, out var entry))
            {
                resolved[key] = entry.Asset;
                entries.Add(entry);
            }
            else
            {
                resolved[key] = null;
            }
        }

        if (job.Entry.Kind == ContentKind.Scene)
        {
            // The scene's builder takes its own holds; until then the job keeps them.
            foreach (var entry in entries)
            {
                Acquire(entry);
                job.Held.Add(entry);
            }

            return;
        }

        if (!job.Fresh)
        {
            return;
        }

        var asset = job.Asset!;
        foreach (var entry in entries)
        {
            Acquire(entry);
            asset.Dependencies.Add(entry);
        }

        if (asset.Asset is Template template)
        {
            template.Dependencies = resolved;
            return;
        }

        var context = new ReadContext(job.Key, Catalog, report) { Dependencies = resolved };
        foreach (var member in parsed.Settings!.Members)
        {
            ValueReader.SetMember(asset.Asset, member, context);
        }

        ValueReader.CheckRule(asset.Asset, string.Empty, context);
        ValueReader.AfterLoad(asset.Asset);
    }

    /// <summary>
    /// Reads and builds a key and what it depends on, here and now on the main thread, for synchronous scene
    /// loads and the lint. Answers the job (the caller takes what it needs, then leaves it) or none for a key the
    /// catalogue lacks.
    /// </summary>
    private LoadJob? ReadNow(string key)
    {
        if (!Catalog.TryGet(key, out var rootEntry))
        {
            return null;
        }

        var local = new Dictionary<string, LoadJob>(StringComparer.Ordinal);
        var queue = new Queue<LoadJob>();
        var root = new LoadJob(rootEntry, Types, Catalog, 0, nextSequence++) { Local = true, Waiters = 1 };
        local.Add(key, root);
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var job = queue.Dequeue();
            job.Read();
            OnParsed(job);
            if (job.Error is not null)
            {
                continue;
            }

            foreach (var dependency in job.Parsed!.Dependencies)
            {
                if (cache.ContainsKey(dependency) || local.ContainsKey(dependency) || !Catalog.TryGet(dependency, out var entry))
                {
                    continue;
                }

                var child = new LoadJob(entry, Types, Catalog, 0, nextSequence++) { Local = true, Waiters = 1 };
                local.Add(dependency, child);
                queue.Enqueue(child);
            }
        }

        var set = local.Values.ToList();
        Build(set);

        // The root keeps what it needs; the others let go now that their assets hold one another.
        foreach (var job in set)
        {
            if (job != root)
            {
                LeaveJob(job);
            }
        }

        return root;
    }
}
