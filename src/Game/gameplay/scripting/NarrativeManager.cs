using Engine.Assets;
using Engine.Audio;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Gameplay;

/// <summary>
/// A mission's voice-over: narratives played strictly one after another, each an introduction line, a task the
/// players complete (a bus message arrives), reminder lines while they have not, and a closing line. Lines play
/// through the sound-item player by id and the manager waits for each to end; an empty id skips its line. Every
/// narrative listens from creation, so a task completed before its narrative is reached already counts. Runs on each
/// client from its own game clock; nothing is replicated. Content type; main thread only.
/// </summary>
[ContentType]
public sealed class NarrativeManager : Component
{
    /// <summary>The index of the current narrative.</summary>
    [ContentIgnore]
    public int progress;

    /// <summary>Game time (seconds) at which the current state began.</summary>
    [ContentIgnore]
    public float stateTimeSec;

    /// <summary>The line started in the current state; none before one is.</summary>
    [ContentIgnore]
    public SoundHandle speechPlayed;

    /// <summary>The narratives, played in order.</summary>
    public Narrative[] narratives = [];

    private NarrativeState _state = NarrativeState.NONE;

    // Whether a line has been started in the current state: a handle of an id the table lacks is none from the start.
    private bool speechStarted;

    /// <summary>Where the manager stands in the current narrative.</summary>
    public enum NarrativeState
    {
        NONE = 0,
        STARTED = 1,
        WAITING_COMPLETE_TASK = 2,
        FINISH = 3,
    }

    /// <summary>
    /// The current state. Setting it ends the state left (leaving <see cref="NarrativeState.FINISH"/> moves on to
    /// the next narrative) and begins the new one now, with no line started.
    /// </summary>
    [ContentIgnore]
    public NarrativeState state
    {
        get => _state;
        set
        {
            EndState();
            _state = value;
            BeginState();
        }
    }

    /// <summary>The exit part of a change: leaving <see cref="NarrativeState.FINISH"/> moves on to the next narrative.</summary>
    public void EndState()
    {
        if (_state == NarrativeState.FINISH)
        {
            progress++;
        }
    }

    /// <summary>The entry part of a change: the state's clock starts now, with no line started.</summary>
    public void BeginState()
    {
        stateTimeSec = Time.GameTime;
        speechPlayed = SoundHandle.None;
        speechStarted = false;
    }

    /// <summary>
    /// One frame of a speaking state: after <paramref name="delay"/> seconds in the state, starts the line (or, for
    /// an empty id, changes to <paramref name="next"/> at once); once the line has ended, changes to it.
    /// </summary>
    public void UpdateState(string? speech, float delay, NarrativeState next)
    {
        if (!speechStarted)
        {
            if (Time.GameTime <= stateTimeSec + delay)
            {
                return;
            }

            if (string.IsNullOrEmpty(speech))
            {
                state = next;
                return;
            }

            Speak(speech);
            return;
        }

        if (!speechPlayed.Exists)
        {
            state = next;
        }
    }

    protected override void Awake()
    {
        foreach (var narrative in narratives)
        {
            narrative?.Listen();
        }
    }

    protected override void OnDestroy()
    {
        foreach (var narrative in narratives)
        {
            narrative?.Stop();
        }
    }

    protected override void Update()
    {
        switch (_state)
        {
            case NarrativeState.NONE:
                if (progress < narratives.Length)
                {
                    state = NarrativeState.STARTED;
                }

                break;
            case NarrativeState.STARTED:
                if (Current() is { } starting)
                {
                    UpdateState(starting.init_speechAudio, starting.delayBeforeStart, NarrativeState.WAITING_COMPLETE_TASK);
                }

                break;
            case NarrativeState.WAITING_COMPLETE_TASK:
                if (Current() is { } waiting)
                {
                    WaitForTask(waiting);
                }

                break;
            case NarrativeState.FINISH:
                if (Current() is { } finishing)
                {
                    UpdateState(finishing.finish_speechAudio, finishing.delayBeforeEnd, NarrativeState.NONE);
                }

                break;
        }
    }

    /// <summary>
    /// While no line plays: the task done moves on to the closing line; otherwise, past the reminder delay, the
    /// reminder starts again (the state's clock is not moved by a reminder, so it repeats each time it ends).
    /// </summary>
    private void WaitForTask(Narrative narrative)
    {
        if (speechStarted && speechPlayed.Exists)
        {
            return;
        }

        if (narrative.MeetCondition())
        {
            state = NarrativeState.FINISH;
            return;
        }

        if (Time.GameTime > stateTimeSec + narrative.reminderDelay && !string.IsNullOrEmpty(narrative.reminder_speechAudio))
        {
            Speak(narrative.reminder_speechAudio);
        }
    }

    private void Speak(string speech)
    {
        speechPlayed = SoundItems.Play(speech);
        speechStarted = true;
    }

    private Narrative? Current() => progress < narratives.Length ? narratives[progress] : null;

    /// <summary>One narrative: its three lines, the bus message that completes its task, and its waits.</summary>
    public class Narrative
    {
        private MessageHandler? handler;

        /// <summary>A note for the author only.</summary>
        public string comment = string.Empty;

        /// <summary>The bus message that completes the task.</summary>
        public string listenForEvent = string.Empty;

        /// <summary>The sound id of the introduction; empty for none.</summary>
        public string init_speechAudio = string.Empty;

        /// <summary>The sound id of the reminder; empty for none.</summary>
        public string reminder_speechAudio = string.Empty;

        /// <summary>The sound id of the closing line; empty for none.</summary>
        public string finish_speechAudio = string.Empty;

        /// <summary>Seconds before the introduction.</summary>
        public float delayBeforeStart = 5f;

        /// <summary>Seconds before the closing line.</summary>
        public float delayBeforeEnd = 5f;

        /// <summary>Seconds in the task state before reminders begin.</summary>
        public float reminderDelay = 5f;

        /// <summary>The task message has arrived; never cleared.</summary>
        [ContentIgnore]
        public bool conditionMet;

        /// <summary>Subscribed to the bus.</summary>
        [ContentIgnore]
        public bool listening;

        /// <summary>Whether the task is complete.</summary>
        public virtual bool MeetCondition() => conditionMet;

        /// <summary>Subscribes to the task's message, unless subscribed already or it names none.</summary>
        public void Listen()
        {
            if (listening || string.IsNullOrEmpty(listenForEvent))
            {
                return;
            }

            handler ??= HandleEvent;
            MessageBus.Subscribe(listenForEvent, handler);
            listening = true;
        }

        /// <summary>Unsubscribes, when subscribed.</summary>
        public void Stop()
        {
            if (!listening || handler is null)
            {
                return;
            }

            MessageBus.Unsubscribe(listenForEvent, handler);
            listening = false;
        }

        /// <summary>The task's message: the task is complete.</summary>
        public void HandleEvent(Message message) => conditionMet = true;
    }
}
