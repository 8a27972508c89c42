namespace Quillfrost.Core;

public sealed partial class CallbackTimer
{
    /// <summary>
    /// The caller's hold on a scheduled event, reusable for any number of schedules. It is <see cref="Active"/>
    /// while its event is still the one it was bound to: a recycled event gets a new id, so an old handle never
    /// reaches the event's next use. Main thread only.
    /// </summary>
    public sealed class Handle
    {
        private Event? boundEvent;
        private int id;

        /// <summary>The bound event's <see cref="Event.Iterations"/> at binding; 1 for a new handle.</summary>
        public int StartIterations { get; private set; } = 1;

        /// <summary>The bound event's <see cref="Event.DueTime"/> at binding.</summary>
        public float FirstDueTime { get; private set; }

        /// <summary>Whether the handle still reaches its scheduled event.</summary>
        public bool Active => boundEvent is not null && id != 0 && boundEvent.Id == id;

        /// <summary>
        /// The id of the bound event. Writing 0 cancels the bound event when the handle is active; writing another
        /// id binds the handle to the active event with that id (an error is logged, and the handle stays
        /// inactive, when there is none).
        /// </summary>
        public int Id
        {
            get => id;
            set
            {
                if (value == 0)
                {
                    if (Active)
                    {
                        boundEvent!.Id = 0;
                        boundEvent.DueTime = 0f;
                    }

                    id = 0;
                    return;
                }

                id = value;
                boundEvent = null;
                for (var i = CallbackTimer.Active.Count - 1; i >= 0; i--)
                {
                    var candidate = CallbackTimer.Active[i];
                    if (candidate.Id == value)
                    {
                        boundEvent = candidate;
                        StartIterations = candidate.Iterations;
                        FirstDueTime = candidate.DueTime;
                        return;
                    }
                }

                Engine.Logging.Log.Error("Error: (" + GetType().Name + ") Failed to assign event with Id '" + value + "'.");
            }
        }

        /// <summary>
        /// Whether a scene load cancels the bound event. An inactive handle reads true; writing it changes nothing
        /// and logs a warning.
        /// </summary>
        public bool CancelOnLoad
        {
            get => !Active || boundEvent!.CancelOnLoad;
            set
            {
                if (!Active)
                {
                    Engine.Logging.Log.Warning("Warning: (" + GetType().Name + ") Tried to set CancelOnLoad on inactive timer handle.");
                    return;
                }

                boundEvent!.CancelOnLoad = value;
            }
        }

        /// <summary>Whether the bound event's clock stands still. An inactive handle reads false; writing it changes nothing.</summary>
        public bool Paused
        {
            get => Active && boundEvent!.Paused;
            set
            {
                if (Active)
                {
                    boundEvent!.Paused = value;
                }
            }
        }

        /// <summary>Cancels the bound event when the handle is active.</summary>
        public void Cancel() => CallbackTimer.Cancel(this);

        /// <summary>Makes the bound event due now, so that it fires at its next visit; nothing when inactive.</summary>
        public void Execute()
        {
            if (Active)
            {
                boundEvent!.DueTime = boundEvent.LifeTime;
            }
        }
    }
}
