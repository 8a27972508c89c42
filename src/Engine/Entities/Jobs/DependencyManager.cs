namespace Engine.Entities.Jobs;

/// <summary>
/// Remembers, per component type, the last job scheduled to write it and the jobs scheduled since to read it, so
/// that a system's jobs wait for exactly the earlier jobs they conflict with, and main-thread access waits for the
/// jobs that touch what it reads or writes. Main thread only.
/// </summary>
internal sealed class DependencyManager
{
    private JobHandle[] writers = new JobHandle[128];
    private JobHandle[] readers = new JobHandle[128];
    private readonly List<int> touched = [];
    private bool[] isTouched = new bool[128];

    /// <summary>The handle a job must wait for before it reads <paramref name="reads"/> and writes <paramref name="writes"/>.</summary>
    public JobHandle GetDependency(ReadOnlySpan<int> reads, ReadOnlySpan<int> writes)
    {
        JobHandle result = default;
        foreach (int t in reads)
        {
            if (t < writers.Length)
            {
                result = JobHandle.CombineDependencies(result, writers[t]);
            }
        }

        foreach (int t in writes)
        {
            if (t < writers.Length)
            {
                result = JobHandle.CombineDependencies(result, writers[t]);
                result = JobHandle.CombineDependencies(result, readers[t]);
            }
        }

        return result;
    }

    /// <summary>Records that <paramref name="handle"/> reads and writes the given types.</summary>
    public void AddDependency(ReadOnlySpan<int> reads, ReadOnlySpan<int> writes, JobHandle handle)
    {
        if (handle.IsCompleted)
        {
            return;
        }

        foreach (int t in writes)
        {
            Touch(t);
            writers[t] = handle;
            readers[t] = default;
        }

        foreach (int t in reads)
        {
            Touch(t);
            readers[t] = JobHandle.CombineDependencies(readers[t], handle);
        }
    }

    /// <summary>Waits for the last writer of <paramref name="typeIndex"/> (before the main thread reads it).</summary>
    public void CompleteWriter(int typeIndex)
    {
        if (typeIndex < writers.Length)
        {
            writers[typeIndex].Complete();
        }
    }

    /// <summary>Waits for every job touching <paramref name="typeIndex"/> (before the main thread writes it).</summary>
    public void CompleteReadersAndWriter(int typeIndex)
    {
        if (typeIndex < writers.Length)
        {
            writers[typeIndex].Complete();
            readers[typeIndex].Complete();
        }
    }

    /// <summary>Waits for every recorded job (before a structural change).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void CompleteAll()
    {
        // Most structural changes come while no job of the world is pending: that check stays in the caller.
        if (touched.Count != 0)
        {
            CompleteTouched();
        }
    }

    private void CompleteTouched()
    {
        foreach (int t in touched)
        {
            writers[t].Complete();
            readers[t].Complete();
            writers[t] = default;
            readers[t] = default;
            isTouched[t] = false;
        }

        touched.Clear();
    }

    private void Touch(int typeIndex)
    {
        if (typeIndex >= writers.Length)
        {
            int size = Math.Max(writers.Length * 2, typeIndex + 1);
            Array.Resize(ref writers, size);
            Array.Resize(ref readers, size);
            Array.Resize(ref isTouched, size);
        }

        if (!isTouched[typeIndex])
        {
            isTouched[typeIndex] = true;
            touched.Add(typeIndex);
        }
    }
}
