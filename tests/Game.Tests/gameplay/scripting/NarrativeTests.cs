/*
 * Tests the narrative manager by running it frame by frame and comparing when its states and voice
 * lines begin. The nested rig writes a WAV file, registers it under three sound ids, and wakes a
 * manager holding the given narratives. Its Run method steps the loop and records each change of
 * state and each started line in seconds since the start. Tests send bus messages between or
 * during runs to mark a narrative's task as done, and allow a few frames of slack in the times.
 */
using Engine.Audio;
using Engine.Messaging;
using Engine.Runtime;
using Quillfrost.Gameplay;
using Quillfrost.Tests.Core;
using static Quillfrost.Gameplay.NarrativeManager;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The narrative manager headless, with the null sound player (a line lasts as long as its WAV file) and the stepped
/// loop's game time at 1/60 s a frame.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class NarrativeTests
{
    /// <summary>A loop with sound items of three-second lines ("intro", "remind", "outro") and a narrative manager to fill.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly CoreHost core = CoreHost.Create();
        private readonly string root = Directory.CreateTempSubdirectory("quillfrost-narrative-").FullName;
        private readonly NullAudioPlayer player;

        public Rig(params Narrative[] narratives)
        {
            Directory.CreateDirectory(Path.Combine(root, "sounds"));
            File.WriteAllBytes(Path.Combine(root, "sounds", "line.wav"), TestWav.Mono16(8000, 3.0));
            player = new NullAudioPlayer(root);
            core.Loop.Audio = player;
            foreach (var id in new[] { "intro", "remind", "outro" })
            {
                // AddItem must succeed for each id, which relies on no earlier rig having left the
                // same ids behind.
                Assert.True(SoundItems.AddItem(new SoundItem { id = id, file = "sounds/line.wav" }));
            }

            var obj = new SceneObject("Narrative");
            // The object stays inactive until the narratives are assigned, so the manager wakes
            // with its list in place and starts listening for their events then.
            obj.SetActive(false);
            Manager = obj.AddComponent<NarrativeManager>();
            Manager.narratives = narratives;
            obj.SetActive(true);
            Start = Engine.Timing.Time.GameTime;
        }

        public NarrativeManager Manager { get; }

        public float Start { get; }

        /// <summary>Seconds since the manager was made.</summary>
        public float Now => Engine.Timing.Time.GameTime - Start;

        /// <summary>The states the manager went through, with the seconds each began at.</summary>
        public List<(NarrativeState State, int Progress, float At)> States { get; } = [];

        /// <summary>The lines started, with the seconds each started at.</summary>
        public List<(string Id, float At)> Lines { get; } = [];

        /// <summary>Runs frames for that many seconds, recording every change of state and every line started.</summary>
        public void Run(float seconds, Action<float>? each = null)
        {
            // Seconds become whole frames at 60 a second: 0.1 s is 6 frames and 11 s is 660.
            // Rounding keeps a float just under a whole number from losing a frame.
            int frames = (int)MathF.Round(seconds * 60f);
            for (int i = 0; i < frames; i++)
            {
                // The player's call list only grows here, so the number of starts before the step
                // tells which ones the step added.
                int lines = Starts().Count();
                core.Step();
                var last = States.Count > 0 ? States[^1] : default;
                // The first frame is recorded whatever its state. Progress is compared too,
                // because two narratives can pass through the same state. The list carries over
                // between calls to Run, so a state that spans two runs is entered once.
                if (States.Count == 0 || last.State != Manager.state || last.Progress != Manager.progress)
                {
                    States.Add((Manager.state, Manager.progress, Now));
                }

                foreach (var id in Starts().Skip(lines))
                {
                    Lines.Add((id, Now));
                }

                // The callback runs after the frame is recorded, so a message it sends can show in
                // the manager's state from the next frame on.
                each?.Invoke(Now);
            }
        }

        public void Dispose()
        {
            // The loop that uses the player goes first, then the player, and last the folder that
            // holds its sound file.
            core.Dispose();
            player.Dispose();
            Directory.Delete(root, recursive: true);
        }

        private IEnumerable<string> Starts() => player.Calls.Where(c => c.Kind == AudioCallKind.StartVoice).Select(c => c.Id!);
    }

    private const float Frame = 1f / 60f;

    [Fact]
    public void ASilentNarrativeWhoseTaskIsDoneWaitsFiveSecondsOneFrameAndFiveSecondsThenTheNextBegins()
    {
        var first = new Narrative { listenForEvent = "DoorOpened" };
        var second = new Narrative { listenForEvent = "Never" };
        using var rig = new Rig(first, second);
        // The message is sent before the first frame. The narrative has listened since the manager
        // woke, and its flag is set within the send itself.
        MessageBus.Send("DoorOpened");
        Assert.True(first.conditionMet);

        // Two waits of five seconds plus a few frames end a little after 10 s, so 11 s shows the
        // second narrative starting but not yet past its own first wait.
        rig.Run(11f);
        var states = rig.States.Select(s => (s.State, s.Progress)).ToArray();
        Assert.Equal(
            [(NarrativeState.STARTED, 0), (NarrativeState.WAITING_COMPLETE_TASK, 0), (NarrativeState.FINISH, 0), (NarrativeState.NONE, 1), (NarrativeState.STARTED, 1)],
            states);
        float started = rig.States[0].At, waiting = rig.States[1].At, finish = rig.States[2].At, next = rig.States[3].At;
        Assert.InRange(waiting - started, 5f, 5f + (2 * Frame));
        Assert.Equal(Frame, finish - waiting, 3);
        Assert.InRange(next - finish, 5f, 5f + (2 * Frame));
        Assert.Empty(rig.Lines);
    }

    [Fact]
    public void AReminderStartsAgainEachTimeItEndsOnceItsDelayIsUpUntilTheTaskIsDone()
    {
        var narrative = new Narrative { listenForEvent = "Found", reminder_speechAudio = "remind", delayBeforeStart = 0f, delayBeforeEnd = 0f };
        using var rig = new Rig(narrative);
        rig.Run(0.1f);
        float waiting = rig.States.Single(s => s.State == NarrativeState.WAITING_COMPLETE_TASK).At;

        bool sent = false;
        rig.Run(15f, now =>
        {
            // The third reminder plays from about 11 to 14 s after the waiting began, so 12.2 s
            // falls inside it. The flag keeps the message from being sent again in later frames.
            if (!sent && now - waiting > 12.2f)
            {
                sent = true;
                MessageBus.Send("Found");
            }
        });
        var reminders = rig.Lines.Where(l => l.Id == "remind").Select(l => l.At - waiting).ToArray();
        Assert.Equal(3, reminders.Length);
        for (int i = 0; i < reminders.Length; i++)
        {
            // The first reminder is due after 5 s and each next one when the three-second line
            // before it ends: 5, 8 and 11 s. The slack covers the frames lost at each handover.
            Assert.InRange(reminders[i], 5f + (3f * i), 5f + (3f * i) + (6 * Frame));
        }

        // The message came while the third reminder played: the closing state waits for it to end.
        float finish = rig.States.Single(s => s.State == NarrativeState.FINISH).At - waiting;
        Assert.InRange(finish, 14f, 14f + (8 * Frame));
    }

    [Fact]
    public void AMessageDuringTheIntroductionSkipsTheRemindersAndTheClosingLineFollowsItsDelayAfterTheIntroductionEnds()
    {
        // With no reminder delay a reminder would be due as soon as the waiting begins, so its
        // absence shows that the early message suppressed it.
        var narrative = new Narrative
        {
            listenForEvent = "Found",
            init_speechAudio = "intro",
            reminder_speechAudio = "remind",
            finish_speechAudio = "outro",
            delayBeforeStart = 1f,
            reminderDelay = 0f,
        };
        using var rig = new Rig(narrative);
        // The introduction starts within these two seconds and lasts three, so it is still playing
        // when the message is sent.
        rig.Run(2f);
        Assert.Equal("intro", Assert.Single(rig.Lines).Id);
        MessageBus.Send("Found");
        rig.Run(12f);

        Assert.Equal(["intro", "outro"], rig.Lines.Select(l => l.Id));
        float introEnd = rig.States.Single(s => s.State == NarrativeState.WAITING_COMPLETE_TASK).At;
        Assert.InRange(introEnd - rig.Lines[0].At, 3f, 3f + (3 * Frame));
        // The closing line's delay is left at its default and runs from the end of the
        // introduction, not from the message, which came earlier.
        Assert.InRange(rig.Lines[1].At - introEnd, 5f, 5f + (3 * Frame));
        Assert.Equal((NarrativeState.NONE, 1), (rig.Manager.state, rig.Manager.progress));
    }

    [Fact]
    public void WithoutNarrativesNothingHappensAndDestructionStopsTheListening()
    {
        var lonely = new Narrative { listenForEvent = "Found" };
        // The empty rig is disposed before the next one is made, since both set up the same static
        // host state and sound ids.
        using (var empty = new Rig())
        {
            empty.Run(1f);
            Assert.Equal([(NarrativeState.NONE, 0)], empty.States.Select(s => (s.State, s.Progress)));
        }

        using var rig = new Rig(lonely);
        Assert.True(lonely.listening);
        EngineObject.DestroyImmediate(rig.Manager.SceneObject);
        Assert.False(lonely.listening);
        Assert.False(MessageBus.HasListeners("Found"));
    }
}
