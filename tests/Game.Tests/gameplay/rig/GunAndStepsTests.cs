/*
 * Drives the whole booted scene with scripted input and reads the results from the live objects.
 * Most tests begin with TestRange.Start, which builds the host, swaps in scripted keys, loads the
 * range and takes the mission through spawn and start by hand; the shot-statistic test attaches a
 * SceneRoad instead. A test then uses Pull or Hold and steps frames until a condition is met or a
 * frame limit runs out. The clock, main camera, input rig and Facade are static, so each fixture
 * is disposed at the end of its test and the class belongs to the CoreStatics collection.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Input;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.GameRigs;
using Quillfrost.Net;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The held gun and the player's steps in the developer test range (assets/test/mission_testrange.scene.json),
/// booted headless as the program does, offline, with scripted keys and buttons: the trigger's shots through the
/// crosshair into the monster, the empty gun's click, the reload, the gun's ammunition panel and the wrist watch by
/// the hands, and walking until the play area's bound blacks the view out.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class GunAndStepsTests
{
    /// <summary>
    /// Names both the scene that Load changes to and the game setting the local player is populated
    /// from.
    /// </summary>
    private const string Range = "mission_testrange";

    [Fact]
    public void TwelveShotsHitTheMonster_TheThirteenthClicks_RReloadsInOneAndAHalfSeconds()
    {
        using var range = TestRange.Start();
        var gun = range.Rig.Gun;
        Assert.NotNull(gun);
        var monster = range.Monster;
        var tool = range.Tool;
        // The hits below are read from this tool's counter, so the tool must not answer the
        // trigger itself, or they would not prove the gun's shots.
        Assert.False(tool.FiresOnTrigger);

        for (int shot = 1; shot <= 12; shot++)
        {
            range.Pull();
            // 25 health a shot: 275 after the first, 0 after the twelfth. The wait below asks for
            // equality, so a shot that hit twice would jump past the expected value and fail.
            int expected = 300 - (25 * shot);
            Assert.True(range.Tour.StepUntil(() => monster.CurHealth == expected, 30), $"after shot {shot} the monster has {monster.CurHealth}");
        }

        Assert.Equal((12, 12, 0), (gun.Shots, tool.HitCount, gun.Clicks));

        range.Pull();
        Assert.Equal((12, 12, 1), (gun.Shots, tool.HitCount, gun.Clicks));

        // R: still empty before 1.5 s have passed, full after.
        var began = Engine.Timing.Time.UnscaledTime;
        range.Keys.Tap(Key.R);
        range.Core.Step(2);
        Assert.True(gun.Magazine.Reloading);
        // A pull during the reload is one more click, neither a shot nor a pull kept for later.
        range.Pull();
        Assert.Equal(2, gun.Clicks);
        // Stops at the first frame 1.5 s after the tap; the extra step gives the reload a frame to
        // finish. The check against 1.6 s below then keeps a stalled wait from passing.
        range.Tour.StepUntil(() => Engine.Timing.Time.UnscaledTime - began >= 1.5f, 200);
        range.Core.Step();
        Assert.Equal(12, gun.Magazine.Rounds);
        Assert.True(Engine.Timing.Time.UnscaledTime - began < 1.6f);
        for (int shot = 1; shot <= 12; shot++)
        {
            range.Pull();
        }

        range.Pull();
        // Shots are 12 + 12. The three clicks are the empty gun before the reload, the pull during
        // it, and the empty gun after the second magazine.
        Assert.Equal((24, 3), (gun.Shots, gun.Clicks));
    }

    /// <summary>
    /// Compares the gun's own counters with what reached the scene server: thirteen pulls on a
    /// twelve-round magazine give twelve shots and one click, and the click must add nothing to the
    /// statistic.
    /// </summary>
    [Fact]
    public void EachShotRaisesThePlayersShotStatisticOnTheSceneServer_AClickDoesNot()
    {
        using var road = SceneRoad.Attached();
        // No mission start runs in this fixture, so the flag is set by hand, as Load does for the
        // booted range.
        Facade.ScoreingStarted = true;
        var keys = new ScriptedInputSource();
        Engine.Runtime.EngineLoop.Current.Input = new InputSystem(keys);
        var gun = HeldGun.Make(new SceneObject("Rig"), HeldGun.DefaultWeaponResId, leftHand: false);
        road.Step(2);
        for (int pull = 0; pull < 13; pull++)
        {
            keys.Tap(MouseButton.Left);
            road.Step(3);
        }

        Assert.Equal((12, 1), (gun.Shots, gun.Clicks));
        // Sums the values instead of counting messages, because one delta may carry several shots:
        // values 5 and 7 in two messages count as 12. The log is read afresh at each call, so the
        // function can be polled.
        int Counted() => road.Scene.Log.ReceivedOf<PlayerShortDataDelta>()
            .SelectMany(m => m.StatChanges.AsSpan().ToArray())
            .Where(c => c.statType == (byte)PlayerStatType.PST_ShotFired)
            .Sum(c => c.value);
        Assert.True(road.PumpUntil(() => Counted() >= 12), $"the scene server counted {Counted()} shots");
        // The wait above ends as soon as twelve are in. Pumping a little longer lets a wrong
        // thirteenth arrive before the exact comparison.
        road.PumpFor(0.1);
        Assert.Equal(12, Counted());
    }

    /// <summary>
    /// Walks forward for one second, then backwards across the edge of the bound, then in again,
    /// checking the distance, the blackout and the ring on the way.
    /// </summary>
    [Fact]
    public void HoldingWWalksOneAndAHalfMetresASecond_AndStepsOutOfTheBoundBlackTheViewOut()
    {
        using var range = TestRange.Start();
        var avatar = range.Local.playerControlledProp!;
        var camera = Camera.Main!;
        var blackout = camera.SceneObject.GetComponent<CameraOutofBound>()!;
        Assert.True(blackout.Enabled, "the body's attaching did not switch the blackout on");

        var start = avatar.Transform.Position;
        // The view direction without its vertical part, scaled back to length one, so that a
        // camera looking up or down does not distort the distance measured along it.
        var heading = Vector3.Normalize(new Vector3(camera.Transform.Forward.X, 0f, camera.Transform.Forward.Z));
        range.Hold(Key.W, 1f);
        var walked = avatar.Transform.Position - start;
        // 1.5 m in one second, give or take a tenth, since the walk is cut into whole frames.
        Assert.InRange(Vector3.Dot(walked, heading), 1.35f, 1.65f);
        // Taking the part along the heading out of the walk leaves the sideways and vertical
        // drift, which must stay under 5 cm.
        Assert.True((walked - (heading * Vector3.Dot(walked, heading))).Length() < 0.05f, $"walked {walked} off the heading {heading}");
        Assert.False(blackout.BlackedOut);

        // Backwards until the view goes black: that is where the 4 by 4 bound ends, 2 m behind the spot.
        range.Keys.Press(Key.S);
        Assert.True(range.Tour.StepUntil(() => blackout.BlackedOut, 600), $"no blackout at {camera.Transform.Position}");
        range.Keys.Release(Key.S);
        // Measured from the starting spot, not from where the forward walk ended. The edge lies at
        // -2 m; the wider slack beyond it allows for the distance covered before the blackout is
        // seen.
        Assert.InRange(Vector3.Dot(camera.Transform.Position - start, heading), -2.15f, -1.95f);

        // Black but for the standing-spot ring, which shows the way back.
        Assert.Equal(1 << 8, camera.CullingMask);
        var ring = SceneObject.FindObjectOfType<StandingSpotRing>()!;
        // The ring's first child is what gets switched, so its state is read here and not that of
        // the ring's own object.
        Assert.True(range.Tour.StepUntil(() => ring.Transform.GetChild(0).SceneObject.ActiveSelf, 60), "the ring did not show");

        // Half a second at 1.5 m/s is about 0.75 m, enough to come back inside from just past the
        // edge.
        range.Hold(Key.W, 0.5f);
        Assert.False(blackout.BlackedOut);
        Assert.Equal(~0, camera.CullingMask);
        Assert.True(range.Tour.StepUntil(() => !ring.Transform.GetChild(0).SceneObject.ActiveSelf, 60), "the ring did not hide");
    }

    /// <summary>
    /// Escape frees the pointer. The next pull only captures it again, leaving 0 shots and 12
    /// rounds, and the one after that fires, which shows the gun is not left blocked.
    /// </summary>
    [Fact]
    public void TheClickThatCapturesThePointerAgainFiresNoShot()
    {
        using var range = TestRange.Start();
        range.Keys.Tap(Key.Escape);
        range.Core.Step(2);
        Assert.False(range.Keys.CursorCaptured);
        range.Pull();
        Assert.True(range.Keys.CursorCaptured);
        Assert.Equal((0, 12), (range.Rig.Gun!.Shots, range.Rig.Gun.Magazine.Rounds));
        range.Pull();
        Assert.Equal(1, range.Rig.Gun.Shots);
    }

    /// <summary>
    /// Follows the panel through one sequence, each stage starting from the state the last one
    /// left: three shots, a reload, a refused reload, then the holder's death and revival.
    /// </summary>
    [Fact]
    public void TheGunsPanelByTheRightHandCountsShotsAndReloads_WarnsAtARefusedReload_AndGoesWithTheHoldersLife()
    {
        using var range = TestRange.Start();
        var gun = range.Rig.Gun!;
        var panel = gun.AmmoDisplay;
        Assert.NotNull(panel);
        var count = panel.bulletCountDisplayText!;
        Assert.Equal("12", count.Text);
        // The offset comes from a fresh HandAnchoredPanel, so the test follows the component's
        // default instead of repeating its numbers.
        AssertByHand(panel.GetComponent<OverlayWidget>()!, leftHand: false, new HandAnchoredPanel().offset);

        for (int shot = 0; shot < 3; shot++)
        {
            range.Pull();
        }

        Assert.Equal("9", count.Text);

        // The count comes back with the rounds, not when the reload starts.
        var began = Engine.Timing.Time.UnscaledTime;
        range.Keys.Tap(Key.R);
        range.Core.Step(2);
        Assert.Equal(("9", UIAmmoDisplay.PowerUIState.Normal), (count.Text, panel.State));
        Assert.True(range.Tour.StepUntil(() => count.Text == "12", 200), $"the panel reads {count.Text} after the reload");
        Assert.True(Engine.Timing.Time.UnscaledTime - began >= 1.5f);

        // R with a full magazine is refused: the warning.
        range.Keys.Tap(Key.R);
        range.Core.Step(2);
        Assert.Equal(UIAmmoDisplay.PowerUIState.LowWarning, panel.State);

        // The holder's death hides the panel, the revival shows it again.
        var health = (HealthManager)range.Local.playerControlledProp!.healthM!;
        health.DoDeath_NET();
        // Waits for the flag and the visibility together, so a panel that is marked hidden but
        // still drawn does not pass.
        Assert.True(range.Tour.StepUntil(() => !panel.isShow && panel.inm!.Visibility == 0f, 120), "the panel did not hide at the holder's death");
        health.Resurrect();
        Assert.True(range.Tour.StepUntil(() => panel.isShow && panel.inm!.Visibility == 1f, 120), $"the panel did not come back (died {health.Died})");
    }

    [Fact]
    public void TheWatchByTheLeftHandShowsTheLocalPlayersScore()
    {
        using var range = TestRange.Start();
        var watch = range.Rig.Watch;
        Assert.NotNull(watch);
        var anim = watch.interfaceAnim!;
        Assert.True(range.Tour.StepUntil(() => anim.Visibility == 1f, 60), "the watch did not appear");
        AssertByHand(watch.GetComponent<OverlayWidget>()!, leftHand: true, HandPanels.WatchOffset);
        // Formatted with the invariant culture, so the comparison does not depend on the machine's
        // regional settings.
        Assert.Equal(range.Local.totalScore.ToString(System.Globalization.CultureInfo.InvariantCulture), watch.MoneyField!.Text);

        // Two kills on the offline server: the total the registry recomputes is what the watch reads.
        var before = range.Local.totalScore;
        range.Local.UpdateScoreStatByType(2, PlayerStatType.PST_Kills);
        // Requires both a higher total and a matching text; the text alone would match before the
        // kills are counted.
        Assert.True(range.Tour.StepUntil(() => range.Local.totalScore > before && watch.MoneyField.Text == range.Local.totalScore.ToString(System.Globalization.CultureInfo.InvariantCulture), 240),
            $"the watch reads {watch.MoneyField.Text}, the total is {range.Local.totalScore}");

        // The watch still answers the stat messages addressed to the local player, though it was made after its shell.
        Engine.Messaging.MessageBus.Send(PlayerWatchStat.HideMessage, recipient: Facade.myShellString);
        Assert.True(range.Tour.StepUntil(() => anim.Visibility == 0f, 60), "the watch did not hide");
    }

    /// <summary>
    /// Projects the hand's world position onto the screen, adds the offset and allows less than one
    /// unit of difference: a hand at (800, 300) with an offset of (20, -10) puts the panel at (820,
    /// 290). The depth is checked first, because a point behind the camera can also yield screen
    /// coordinates.
    /// </summary>
    private static void AssertByHand(OverlayWidget panel, bool leftHand, Vector2 offset)
    {
        var hand = Camera.Main!.WorldToScreenPoint(Input.Rig.Hand(leftHand).Position);
        Assert.True(hand.Z > 0, "the hand is behind the camera");
        var expected = new Vector2(hand.X, hand.Y) + offset;
        Assert.True(Vector2.Distance(expected, panel.Position) < 1f, $"the panel is at {panel.Position}, by the hand it would be at {expected}");
    }

    /// <summary>The booted test range with the local player in it, the rig following, keys and buttons scripted.</summary>
    private sealed class TestRange : IDisposable
    {
        private TestRange(CoreHost core, ScriptedInputSource keys, Tour tour)
        {
            Core = core;
            Keys = keys;
            Tour = tour;
        }

        public CoreHost Core { get; }

        public ScriptedInputSource Keys { get; }

        public Tour Tour { get; }

        /// <summary>
        /// Rig, Monster and Tool are filled in by Load, which has finished before Start hands the
        /// range out, so tests do not meet the initial null.
        /// </summary>
        public CameraRig Rig { get; private set; } = null!;

        public HealthManager Monster { get; private set; } = null!;

        public DeveloperHitTool Tool { get; private set; } = null!;

        /// <summary>
        /// Looked up at each read instead of being kept, so it follows the registry; it may only be
        /// used once the offline player has been built.
        /// </summary>
        public EntityShell Local => NetObjManager.GetShell(Facade.myShell)!;

        public static TestRange Start()
        {
            var core = CoreHost.Create();
            var keys = new ScriptedInputSource();
            // Replaced before Load, so the boot and the scene already run on the scripted source.
            core.Loop.Input = new InputSystem(keys);
            Tour.PrepareContent();
            Assets.BackgroundReads = false;
            var tour = new Tour(() => core.Step());
            var range = new TestRange(core, keys, tour);
            try
            {
                range.Load();
                return range;
            }
            catch
            {
                // When Load fails the caller has no range yet and its using cannot clean up, so
                // the host is disposed here before the failure is passed on.
                range.Dispose();
                throw;
            }
        }

        /// <summary>One pull of the trigger: the left mouse button tapped, and the frames it takes.</summary>
        public void Pull()
        {
            Keys.Tap(MouseButton.Left);
            // Counts are asserted straight after a pull, so its shot or click has to be registered
            // within these three frames.
            Core.Step(3);
        }

        /// <summary>Holds the key for the game seconds, then lets it go.</summary>
        public void Hold(Key key, float seconds)
        {
            var began = Engine.Timing.Time.UnscaledTime;
            Keys.Press(key);
            Core.Step();
            // The small tolerance keeps float rounding from adding a frame when the elapsed time
            // lands just under the target, such as 0.99999 for 1 s.
            Tour.StepUntil(() => Engine.Timing.Time.UnscaledTime - began >= seconds - 1e-4f, 600);
            Keys.Release(key);
            Core.Step(2);
        }

        public void Dispose() => Core.Dispose();

        /// <summary>
        /// Order matters here: boot, data provider, scene, offline player, preplaced props, the
        /// player's body, and the game's start last. Each wait confirms that the stage the next one
        /// builds on is complete.
        /// </summary>
        private void Load()
        {
            Assert.True(Tour.Boot(), Tour.Failure);
            var game = new ScriptedGame();
            var runTime = GameRunTime.Instance!;
            runTime.SetGameDataProvider(game);
            Assert.True(Tour.ChangeScene(Range), Tour.Failure);
            Assert.True(Tour.StepUntil(() => NetObjManager.GetShellByAvatarId(DummyServer.OfflineAvatarId) is not null, 120), "the offline player was not built");
            game.CanRegisterPreplacedProp = true;
            runTime.ExecuteRegisterReplacedProp();
            var roots = SceneManager.ActiveScene!.RootObjects;
            // Single throws if the scene has no object of that name or more than one, so a changed
            // scene fails here and not later in a test.
            Monster = roots.Single(o => o.Name == "Monster").GetComponent<HealthManager>()!;
            Tool = roots.Single(o => o.Name == "Developer Hit Tool").GetComponent<DeveloperHitTool>()!;
            Assert.True(Tour.StepUntil(() => Monster.GetPropShell() is { IsHost: true }, 120), "the monster was not bound as a hosted prop");

            // The game-state machine registers the spawn and gives the local player its body as a mission starts; here the test does.
            Engine.Messaging.MessageBus.Send(GameManager.BeforeCharacterSpawnMessage);
            runTime.PopulateLocalPlayer(runTime.GetGameSetting(Range));
            // The condition also stores its find: Rig is assigned only once a rig exists and
            // follows something, so a rig still without its target is not kept.
            Assert.True(Tour.StepUntil(() => (SceneObject.FindObjectOfType<CameraRig>() is { Followed: not null } rig) && (Rig = rig) is not null, 240), "the rig never followed the local player");
            game.GameStarted = true;
            Facade.ScoreingStarted = true;
            Tour.Step();
            Tour.Step();
        }
    }
}
