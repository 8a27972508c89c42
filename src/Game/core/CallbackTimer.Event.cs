namespace Quillfrost.Core;

public sealed partial class CallbackTimer
{
    /// <summary>
    /// One scheduled callback, reused through the free list. Id 0 means cancelled (awaiting its visit) or free.
    /// Main thread only.
    /// </summary>
    internal sealed class Event
    {
        /// <summary>The event id; 0 when cancelled or free.</summary>
        public int Id { get; internal set; }

        /// <summary>Firings left; 0 or less means without end.</summary>
        public int Iterations { get; internal set; } = 1;

        /// <summary>Seconds added to the due time after each firing.</summary>
        public float Interval { get; internal set; } = -1f;

        /// <summary>The event fires when <see cref="LifeTime"/> reaches this value.</summary>
        public float DueTime { get; internal set; }

        /// <summary>Scaled game time at scheduling; informational.</summary>
        public float StartTime { get; internal set; }

        /// <summary>Seconds this event has been counted as alive; grows on visits in which it is neither due nor paused.</summary>
        public float LifeTime { get; internal set; }

        /// <summary>While set, <see cref="LifeTime"/> does not grow.</summary>
        public bool Paused { get; internal set; }

        /// <summary>Cancelled when any scene finishes loading; true for each new or recycled event.</summary>
        public bool CancelOnLoad { get; internal set; } = true;

        internal Callback? Function { get; set; }

        internal ArgCallback? ArgFunction { get; set; }

        internal object? Arguments { get; set; }

        /// <summary>Fires or recycles the event visited at <paramref name="index"/> of the active list.</summary>
        internal void Execute(int index)
        {
            if (Id == 0)
            {
                Recycle(index);
                return;
            }

            try
            {
                if (Function is not null)
                {
                    Function();
                }
                else if (ArgFunction is not null)
                {
                    ArgFunction(Arguments);
                }
                else
                {
                    Engine.Logging.Log.Error("CallbackTimer: Aborted event because function is null.");
                    Recycle(index);
                    return;
                }
            }
            catch (Exception e)
            {
                // A failing callback counts as fired, so it cannot fire again every frame.
                Engine.Logging.Log.Exception(e, "CallbackTimer event " + Id);
            }

            if (Iterations > 0)
            {
                Iterations--;
                if (Iterations == 0)
                {
                    Recycle(index);
                    return;
                }
            }

            DueTime += Interval;
        }

        /// <summary>Clears the event and moves it from the active list to the free list.</summary>
        internal void Recycle(int index)
        {
            ClearFields();
            bool removed;
            if (index >= 0 && index < Active.Count && ReferenceEquals(Active[index], this))
            {
                Active.RemoveAt(index);
                removed = true;
            }
            else
            {
                removed = Active.Remove(this);
            }

            if (removed)
            {
                Pool.Enqueue(this);
            }
        }

        /// <summary>Clears the fields the next schedule does not overwrite.</summary>
        internal void ClearFields()
        {
            Id = 0;
            DueTime = 0f;
            StartTime = 0f;
            Function = null;
            ArgFunction = null;
            Arguments = null;
            CancelOnLoad = true;
        }
    }
}
