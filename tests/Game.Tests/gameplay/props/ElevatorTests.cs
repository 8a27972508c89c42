/*
 * Plays elevator rides in a loaded test scene and checks floors, sounds, lights, doors and the
 * player's position at set times. Each test builds a Rig, which loads the scene, removes the stops
 * the test does not want, places the player and waits until the first stop's volume has seen it.
 * Press aims the camera and taps the key, then returns the game time of that press, from which
 * StepUntil counts the later moments. Elevator.Moving is static and so shared by all stops, which
 * is why a ride ordered in one car blocks buttons in another.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Gameplay;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The elevator test scene (assets/scenes/test_elevator.scene.json) loaded headless, with a stand-in player (tagged
/// "Player", a capsule on a kinematic body) in the car of floor 1 and a camera of the test's own; buttons are
/// pressed as a player presses them, by looking at them and pressing E through a scripted input source. Times are
/// game time of the stepped loop (1/60 s a frame).
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class ElevatorTests
{
    /// <summary>
    /// Used for the tolerance in StepUntil; it must match the time the loop advances in a frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void ARideFromFloorOneToThreeArrivesAfterTwoFloorsRingsThereMovesThePlayerAndOpensTheTargetDoorsASecondLater()
    {
        using var rig = new Rig();
        var (one, three) = (rig.Stop(1), rig.Stop(3));
        Assert.True(one.inTrigger, "the stop's volume did not see the player enter");
        Assert.Equal(0f, one.DoorsAnim!.normalizedTime);

        rig.Press(one, "3");
        Assert.Equal("3", one.InputFloor);
        Assert.True(one.ElevatorNumericButtons.Single(b => b.Name == "3").Emission.R > 0.5f, "the pressed number is dark");
        var go = rig.Press(one, "Go");
        Assert.True(Elevator.Moving);
        Assert.True(one.ElevatorGoBtn!.Emission.R > 0.5f, "the go button is dark");
        // Go takes the typed number in the same press, so the input is empty while the ride is
        // still ahead.
        Assert.Equal(string.Empty, one.InputFloor);

        // The car leaves 1 s after go and takes 1.5 s a floor: it is at floor 2 at 2.5 s, slows down from 3.25 s and
        // arrives at 4 s, when the bell rings at the target stop and the player stands in its car.
        rig.StepUntil(go + 2.4f);
        // The count is read on the stop where the ride was ordered, although the car is on its way
        // to another one.
        Assert.Equal(1, one.FloorCount);
        // The flag may already have dropped once the ramp is done, so a volume above zero counts
        // as well.
        Assert.True(one.SpeedUp || one.SoundFX!.volume > 0, "the move sound did not ramp up");
        rig.StepUntil(go + 2.6f);
        Assert.Equal(2, one.FloorCount);
        Assert.Equal("2", one.TextInside!.Text);
        Assert.False(one.SlowDown);
        rig.StepUntil(go + 3.3f);
        Assert.True(one.SlowDown, "the car did not slow down one floor before");
        rig.StepUntil(go + 3.95f);
        // The player is not carried along floor by floor: just before arrival it still stands at
        // its old height, and it is moved in one go at 4 s.
        Assert.Equal(1f, rig.Player.Transform.Position.Y, 3);
        Assert.NotSame(rig.Bell, three.SoundFX!.clip);
        rig.StepUntil(go + 4.05f);
        Assert.Equal(3, one.FloorCount);
        Assert.Same(rig.Bell, three.SoundFX!.clip);
        // PlayerHeight is the player's offset above the stop's floor, here 1, so the player stands
        // in the target car just as it stood in the first.
        Assert.Equal(three.Transform.Position.Y + one.PlayerHeight, rig.Player.Transform.Position.Y, 3);
        Assert.Equal(1f, one.PlayerHeight, 3);
        Assert.Equal("3", three.TextInside!.Text);
        Assert.Equal("3", three.TextOutside!.Text);

        // The target doors open OpenDelay (1 s) later; once open, the ride's block ends.
        rig.StepUntil(go + 4.95f);
        // Arrival at 4 s plus the delay of 1 s makes 5 s, so the checks stand 0.05 s, three
        // frames, on either side of it.
        Assert.False(three.DoorsAnim!.isPlaying);
        rig.StepUntil(go + 5.05f);
        Assert.True(three.DoorsAnim.isPlaying, "the target doors did not start to open");
        Assert.Same(rig.DoorsSound, three.SoundFX.clip);
        rig.StepUntil(go + 6.2f);
        Assert.Equal(1f, three.DoorsAnim.normalizedTime);
        Assert.True(three.isOpen);
        Assert.False(Elevator.Moving);
        Assert.False(one.ElevatorGoBtn.Emission.R > 0.5f, "the go button stays lit");
    }

    [Theory]
    [InlineData("1233", "four digits")]
    [InlineData("", "nothing typed")]
    [InlineData("2", "a floor this shaft has no stop for")]
    public void GoWithInputThatCannotBeServedPlaysTheErrorSoundAndClearsTheInput(string typed, string why)
    {
        // Floor 2 is removed, so typing "2" gives a readable number that has no stop.
        using var rig = new Rig(floors: [1, 3]);
        var one = rig.Stop(1);
        // With the empty string nothing is typed, and go is pressed on its own.
        foreach (var digit in typed)
        {
            rig.Press(one, digit.ToString());
        }

        rig.Press(one, "Go");
        Assert.True(rig.Error == one.BtnSoundFX!.clip, $"{why}: no error sound");
        Assert.Equal(string.Empty, one.InputFloor);
        Assert.False(Elevator.Moving, why);
        Assert.All(one.ElevatorNumericButtons, b => Assert.False(b.Emission.R > 0.5f, $"{why}: {b.Name} stays lit"));
    }

    /// <summary>
    /// The Arabic-Indic digit is a single character and still refused, so length is not the only
    /// test. "0-1" counts as read and gives -99, and a refused text leaves 0 in the out value.
    /// </summary>
    [Theory]
    [InlineData("12", true, 12)]
    [InlineData("-5", true, -5)]
    [InlineData("0-1", true, -99)]
    [InlineData("1234", false, 0)]
    [InlineData("1-2", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("٣", false, 0)]
    public void TypedFloorsAreReadAsAtMostThreeInvariantCharacters(string typed, bool read, int floor)
    {
        Assert.Equal(read, Elevator.TryReadFloor(typed, out var got));
        Assert.Equal(floor, got);
    }

    [Fact]
    public void GoForTheStopsOwnFloorOpensItsDoorsWithoutARide()
    {
        using var rig = new Rig();
        var one = rig.Stop(1);
        rig.Press(one, "1");
        var go = rig.Press(one, "Go");
        Assert.False(Elevator.Moving);
        Assert.NotSame(rig.Error, one.BtnSoundFX!.clip);
        // Without a ride there is no delay before opening: the doors are fully open 1.2 s after
        // the press.
        rig.StepUntil(go + 1.2f);
        Assert.Equal(1f, one.DoorsAnim!.normalizedTime);
        Assert.True(one.isOpen);
        Assert.Equal(1f, rig.Player.Transform.Position.Y, 3);
    }

    [Fact]
    public void WhileACarMovesNumericAndGoButtonsAreIgnoredEverywhereButTheCallButtonWorksAndDestroyingTheTargetEndsTheBlock()
    {
        using var rig = new Rig();
        var (one, two, three) = (rig.Stop(1), rig.Stop(2), rig.Stop(3));
        rig.Press(one, "3");
        var go = rig.Press(one, "Go");
        // The car leaves 1 s after go, so at 1.5 s it is between floors.
        rig.StepUntil(go + 1.5f);
        Assert.True(Elevator.Moving);

        // Go has already emptied the input, so an input that is still empty shows that this digit
        // was ignored.
        rig.Press(one, "2");
        Assert.Equal(string.Empty, one.InputFloor);

        // In floor 2's car (another stop of the same rule) numbers and go do nothing, the call button does.
        rig.MovePlayer(two.Transform.Position.Y);
        // The stop notices the player only as the loop steps, so the buttons must wait for it.
        Assert.True(rig.StepUntilTrue(() => two.inTrigger), "floor 2's volume did not see the player");
        rig.Press(two, "1");
        rig.Press(two, "Go");
        Assert.Equal(string.Empty, two.InputFloor);
        Assert.False(two.isOpen);
        rig.Press(two, "Call");
        Assert.True(two.isOpen, "the call button did not work while a car moves");
        Assert.True(two.ElevatorOpenButton!.Emission.R > 0.5f);

        // The ride's target goes mid-ride: nothing would ever clear the block.
        SceneObject.Destroy(three.SceneObject);
        rig.Step();
        Assert.False(Elevator.Moving);
        // This is past the arrival at 4 s and the door opening at 5 s, so a later stage of the
        // broken-off ride would have had time to set the block again.
        rig.StepUntil(go + 6f);
        Assert.False(Elevator.Moving);
    }

    [Fact]
    public void WithARandomStartFloorTheCarStartsBetweenOneAndTheNumberOfStops()
    {
        var seen = new HashSet<int>();
        // The seeds are fixed, so the twelve start floors repeat from run to run; each Rig is
        // disposed before the next one is built.
        for (uint seed = 1; seed <= 12; seed++)
        {
            using var rig = new Rig(randomStart: seed);
            var manager = rig.Stop(1).Transform.Parent!.SceneObject.GetComponent<ElevatorManager>()!;
            Assert.InRange(manager.InitialFloor, 1, 3);
            Assert.Equal(3, manager.elevatorsCount);
            // The stops must agree with their manager on where the car stands, whichever floor was
            // picked.
            Assert.All(new[] { 1, 2, 3 }, f => Assert.Equal(manager.InitialFloor, rig.Stop(f).ElevatorFloor));
            Assert.Equal(Elevator.FloorText(manager.InitialFloor), rig.Stop(2).TextOutside!.Text);
            seen.Add(manager.InitialFloor);
        }

        Assert.True(seen.Count > 1, "the start floor never changed");
    }

    /// <summary>The scene, a player in floor 1's car and a camera the test points at buttons.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly CoreHost core;
        private readonly ScriptedInputSource keys = new();
        private Transform eye = null!;

        /// <summary>
        /// A null floors keeps all stops. Otherwise its first entry must be the stop whose car
        /// holds the player's starting place, because Build waits for that stop to see it; an empty
        /// array throws.
        /// </summary>
        public Rig(int[]? floors = null, uint? randomStart = null)
        {
            core = CoreHost.Create();
            try
            {
                Build(floors, randomStart);
            }
            catch
            {
                // When a constructor throws, the caller gets no Rig to dispose, so the host must
                // be released here.
                core.Dispose();
                throw;
            }
        }

        private void Build(int[]? floors, uint? randomStart)
        {
            Assets.BackgroundReads = false;
            Assets.Types.RegisterAssembly(typeof(Elevator).Assembly);
            core.Loop.Input = new InputSystem(keys);
            if (randomStart is { } seed)
            {
                // The product wraps at 32 bits and spreads small seeds far apart: 2 becomes
                // 1013904226. The factor is odd, so different seeds stay different and only 0
                // gives 0, a state an xorshift generator cannot leave.
                Quillfrost.Core.RandomKeeper.globalRandom = new Quillfrost.Core.XorShiftRandom(seed * 2_654_435_761u);
            }

            using var log = Engine.Logging.Log.Capture();
            Assert.NotNull(SceneManager.LoadScene("test_elevator", LoadSceneMode.Single));
            var roots = SceneManager.ActiveScene!.RootObjects;
            var shaft = roots.Single(o => o.Name == "Elevator Shaft");
            if (randomStart is not null)
            {
                // Before the shaft's first frame, when it picks.
                shaft.GetComponent<ElevatorManager>()!.RandomStartFloor = true;
            }

            core.Step();
            // The capture began before the load, so warnings from loading and from the first frame
            // both fail the test.
            Assert.Empty(log.Entries.Where(e => e.Level >= Engine.Logging.LogLevel.Warning).Select(e => e.Message));
            // The scene's own camera goes, so that the one made below is the camera the player
            // looks through.
            SceneObject.Destroy(roots.Single(o => o.Name == "Camera Rig"));

            foreach (var stop in Stops(shaft))
            {
                if (floors is not null && !floors.Contains(stop.CurrentFloor))
                {
                    // Stops filled a list of its own, so destroying a stop does not disturb this
                    // loop.
                    SceneObject.DestroyImmediate(stop.SceneObject);
                }
            }

            core.Step();
            // The clips come from a stop that was kept. Tests compare them by reference with those
            // of other stops, which works because the stops share the same clip objects.
            Bell = Stop(FirstFloor(floors)).Bell!;
            Error = Stop(FirstFloor(floors)).ElevatorError!;
            DoorsSound = Stop(FirstFloor(floors)).DoorsOpen!;

            var player = new SceneObject("Player") { Tag = "Player" };
            player.AddComponent<CapsuleCollider>().Height = 2;
            var body = player.AddComponent<Rigidbody>();
            // A kinematic body neither falls nor gets pushed, so its height changes only when the
            // elevator or the test moves it.
            body.IsKinematic = true;
            body.UseGravity = false;
            player.Transform.Position = new Vector3(0, 1, 0);
            Player = player;
            var camera = new SceneObject("Eyes") { Tag = Camera.MainCameraTag };
            camera.AddComponent<Camera>();
            eye = camera.Transform;
            Assert.True(StepUntilTrue(() => Stop(FirstFloor(floors)).inTrigger), "the player never stood in the car");
        }

        public SceneObject Player { get; private set; } = null!;

        public AudioClip Bell { get; private set; } = null!;

        public AudioClip Error { get; private set; } = null!;

        public AudioClip DoorsSound { get; private set; } = null!;

        /// <summary>
        /// Searched anew at each call; Single throws if the floor has no stop, so ask only for
        /// floors that were kept.
        /// </summary>
        public Elevator Stop(int floor) =>
            Stops(SceneManager.ActiveScene!.RootObjects.Single(o => o.Name == "Elevator Shaft")).Single(e => e.CurrentFloor == floor);

        private static List<Elevator> Stops(SceneObject shaft)
        {
            var stops = new List<Elevator>();
            shaft.GetComponentsInChildren(stops);
            return stops;
        }

        /// <summary>Looks at the stop's button of that name from the player's eyes, presses E; answers the game time of the press.</summary>
        public float Press(Elevator stop, string button)
        {
            var target = stop.Transform.Find(button)!.Position;
            // The eyes follow the player, so it must stand in this stop's car before a button
            // inside is pressed.
            var at = Player.Transform.Position + new Vector3(0, 1.2f, 0);
            if (button == "Call")
            {
                // The call button is outside, on the landing in front of the doors.
                at = new Vector3(0.6f, stop.Transform.Position.Y + 1.5f, 2.2f);
            }

            var look = Vector3.Normalize(target - at);
            eye.Position = at;
            // Yaw is 0 for a look along +z and a quarter turn for +x. Pitch is negated because a
            // positive turn about x tips the view down.
            eye.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(look.X, look.Z), -MathF.Asin(look.Y), 0);
            // Camera and player were moved by hand, so physics has to take over the new positions
            // before the frame that handles the key.
            Physics.SyncTransforms();
            keys.Tap(Key.E);
            core.Step();
            // Read before the release frame below, so the time is that of the frame that handled
            // the press.
            var pressed = Engine.Timing.Time.GameTime;

            // The tap's release, so that the next press is a new one.
            core.Step();
            return pressed;
        }

        public void MovePlayer(float floorHeight) => Player.Transform.Position = new Vector3(0, floorHeight + 1, 0);

        public void Step(int frames = 1) => core.Step(frames);

        public void StepUntil(float gameTime)
        {
            // Stopping half a frame early absorbs rounding in the summed time: 2.3999 counts as
            // 2.4 instead of costing another frame. A moment already past returns at once.
            while (Engine.Timing.Time.GameTime < gameTime - (Frame / 2))
            {
                core.Step();
            }
        }

        /// <summary>
        /// Gives up after 120 frames, 2 s of game time, and returns false, so callers must assert
        /// the result.
        /// </summary>
        public bool StepUntilTrue(Func<bool> condition) => core.Host.StepUntil(condition, 120);

        public void Dispose() => core.Dispose();

        private static int FirstFloor(int[]? floors) => floors?[0] ?? 1;
    }
}
