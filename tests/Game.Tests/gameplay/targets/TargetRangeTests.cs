/*
 * Boots the game in process and plays one chain of events through the range scene: shots raise the
 * van's damage, the damage starts the alarm, and the alarm moves the target and blinks the lamps.
 * Startup has to finish in order, with statics reset, systems installed, the game started and only
 * then the scene requested. After that the test advances the game by stepping the host, mostly
 * until a condition holds or a step limit runs out.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Net;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.Net;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The developer target range (assets/test/mission_targetrange.scene.json) booted in process as the program boots it
/// headless, asked for with "--scene"'s request and run by the game-state machine, offline: two developer hits on the
/// van set its alarm off, its lamps blink amber in turn, and the alarm sends the pop-out target out along its rail;
/// the range steps physics itself.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class TargetRangeTests
{
    private const string Range = "mission_targetrange";

    [Fact]
    public void TwoHitsOnTheVanSetItsAlarmOffItsLampsBlinkInTurnAndTheTargetSlidesOutAlongItsRail()
    {
        // Network state is static and outlives a test, so it is reset before the boot and again in
        // the finally block, which runs even when an assertion fails.
        NetHost.ResetNetStatics();
        ServerProxy.PumpsDrivenElsewhere = false;
        NetSettings.LobbyPort = SessionConnectionTests.FreePort();
        using var core = CoreHost.Create();
        using var log = Log.Capture();
        try
        {
            // Only a program name is given, so the scene comes from the request below and not from
            // an argument.
            Utls.SetCommandLineForTests(["quillfrost"]);
            Assets.BackgroundReads = false;
            NetClient.Install();
            Quillfrost.Simulation.SimulationStartup.Install();
            Quillfrost.Characters.MotionTriggers.Install();
            Assert.NotNull(GameStartup.Start());
            new HostSceneRequest(Range).Start();
            // Both conditions matter, since the state alone would not show which scene is running.
            Assert.True(
                core.Host.StepUntil(() => GameManager.Instance?.gameState == GameState.Started && SceneManager.ActiveScene?.Name == Range, 3000),
                $"the range did not start: {GameManager.Instance?.gameState} in '{SceneManager.ActiveScene?.Name}'");
            // The shots start from a screen point, so a main camera and a controlled body must
            // exist first.
            Assert.True(core.Host.StepUntil(() => NetObjManager.GetShell(Facade.myShell)?.playerControlledProp is not null && Camera.Main is not null, 600), "the local player has no body to look from");
            core.Step(30);

            var roots = SceneManager.ActiveScene!.RootObjects;
            var alarm = roots.Single(o => o.Name == "Alarm Van").GetComponent<VehicleAlarmBehaviour>()!;
            var target = roots.Single(o => o.Name == "Slide Target").GetComponent<SlideTarget>()!;
            var tool = roots.Single(o => o.Name == "Developer Hit Tool").GetComponent<Quillfrost.Characters.DeveloperHitTool>()!;
            var lamps = new[] { "Lamp L", "Lamp R" }.Select(n => alarm.Transform.Find(n)!.SceneObject.GetComponent<MeshRenderer>()!).ToArray();
            Assert.False(Physics.AutoSimulation);
            Assert.True(alarm.GetPropShell() is { IsHost: true });
            // Vector3 is a value type, so this keeps the resting position while the target moves.
            var start = target.Transform.Position;

            var middle = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
            for (int hit = 0; hit < 2; hit++)
            {
                // Checked before each shot, so it also proves that the first 25 damage does not
                // set off the alarm.
                Assert.False(alarm.alarmIsActive);
                Assert.True(tool.Fire(middle), "the hit struck nothing");
                // Waits for the exact running total, 25 and then 50, so the second shot is fired
                // only after the first has counted.
                Assert.True(core.Host.StepUntil(() => alarm.dmgTaken == 25 * (hit + 1), 30), $"the van took {alarm.dmgTaken}");
            }

            Assert.True(core.Host.StepUntil(() => alarm.alarmIsActive, 30), "the alarm did not go off");
            // No step runs between the alarm being seen and this check, so the target must already
            // have left its resting state.
            Assert.Equal(SlideTarget.TargetState.MovingToPlayer, target.currentState);
            Assert.True(core.Host.StepUntil(() => target.currentState == SlideTarget.TargetState.PlayerViewing, 30), "the target did not come out");
            // The rail's end is two units along +X from the start.
            Assert.True(Vector3.Distance(start + new Vector3(2, 0, 0), target.Transform.Position) < 1e-3f, $"the target is at {target.Transform.Position}");

            // The lamps take turns: over a second each is lit, one of them at every moment.
            var lit = new bool[2];
            for (int frame = 0; frame < 60; frame++)
            {
                core.Step();
                bool any = false;
                for (int i = 0; i < 2; i++)
                {
                    // A lamp counts as lit when its red emission is above one half; lit gathers
                    // this over the whole loop, while any starts afresh each frame.
                    bool on = lamps[i].Emission.R > 0.5f;
                    lit[i] |= on;
                    any |= on;
                }

                Assert.True(any, $"both lamps are dark at frame {frame}");
            }

            Assert.Equal([true, true], lit);
            // The alarm kept running through the sixty frames above without triggering a second
            // time.
            Assert.Equal(1, alarm.triggeredCounter);
            // Capture began before startup, so errors logged while booting fail the test too, and
            // comparing messages puts their text in the failure.
            Assert.Empty(log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
        }
        finally
        {
            NetHost.ResetNetStatics();
        }
    }
}
