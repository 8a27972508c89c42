/*
 * Plays a whole scene from boot to the last explosion, with real ray hits instead of direct calls.
 * Tour advances the core step by step, and each stage waits for a condition with a step limit: the
 * offline player, the hosted props, the local body and camera, then the hits. Every stage needs
 * the one before it, since the hit tool fires from the camera and the damage is checked on props
 * hosted here.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Characters;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.GameRigs;
using Quillfrost.Net;
using Quillfrost.NetObjects;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// The developer test range (assets/test/mission_testrange.scene.json), booted and loaded headless as the program
/// does and played against the offline scene server: the developer hit tool's hits through the middle of the view
/// kill the capsule-figure monster, whose ragdoll goes limp, and then reach the crate behind it, which bursts.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class TestRangeTests
{
    private const string Range = "mission_testrange";

    [Fact]
    public void TwelveDeveloperHitsThroughTheMiddleOfTheViewKillTheMonsterAndTheNextBurstsTheCrateBehindIt()
    {
        using var core = CoreHost.Create();
        using var log = Log.Capture();
        Tour.PrepareContent();
        Assets.BackgroundReads = false;
        var tour = new Tour(() => core.Step());
        Assert.True(tour.Boot(), tour.Failure);
        var game = new ScriptedGame();
        var runTime = GameRunTime.Instance!;
        runTime.SetGameDataProvider(game);
        Assert.True(tour.ChangeScene(Range), tour.Failure);
        Assert.True(tour.StepUntil(() => NetObjManager.GetShellByAvatarId(DummyServer.OfflineAvatarId) is not null, 120), "the offline player was not built");
        // Permission has to be granted before the registration call below, which is meant to bind
        // the monster and the crate placed in the scene as props.
        game.CanRegisterPreplacedProp = true;
        runTime.ExecuteRegisterReplacedProp();

        var roots = SceneManager.ActiveScene!.RootObjects;
        var monster = roots.Single(o => o.Name == "Monster").GetComponent<HealthManager>()!;
        var crate = roots.Single(o => o.Name == "Crate").GetComponent<HealthManager>()!;
        var tool = roots.Single(o => o.Name == "Developer Hit Tool").GetComponent<DeveloperHitTool>()!;
        Assert.True(tour.StepUntil(() => monster.GetPropShell() is { IsHost: true } && crate.GetPropShell() is { IsHost: true }, 120), "the monster and the crate were not bound as hosted props");
        // The game-state machine gives the local player its body when a playable map starts; here the test does.
        runTime.PopulateLocalPlayer(runTime.GetGameSetting(Range));
        Assert.True(tour.StepUntil(() => NetObjManager.GetShell(Facade.myShell)?.playerControlledProp is not null && Camera.Main is not null, 240), "the local player has no body to look from");
        tour.Step();
        // These values fix the number of shots: at 25 per hit the monster needs 300 / 25 = 12, and
        // the crate needs one.
        Assert.Equal((300, 25), (monster.CurHealth, crate.CurHealth));

        var middle = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        for (int hit = 1; hit <= 12; hit++)
        {
            Assert.True(tool.Fire(middle), $"hit {hit} struck nothing from {Camera.Main!.Transform.Position}");
            int expected = 300 - (25 * hit);
            // Damage may arrive some steps after the shot, so each hit is awaited before the next.
            // Checking the exact value, 275 after the first and 0 after the twelfth, exposes a
            // lost or doubled hit.
            Assert.True(tour.StepUntil(() => monster.CurHealth == expected, 30), $"after hit {hit} the monster has {monster.CurHealth}");
        }

        Assert.True(monster.Died);
        Assert.Equal(RagdollState.Dead, monster.Ragdoll!.State);
        Assert.Equal(300, monster.attackerDamageHistory.Values.Sum());
        Assert.False(crate.Died);

        // The limp body drops below the line of sight; the next hit goes on to the crate, which bursts.
        Assert.True(tour.StepUntil(() => monster.Ragdoll.TargetRoot.Position.Y < 0.6f || HeadBelow(monster, 0.7f), 240), "the monster did not fall");
        var exploder = crate.explosionOverride!;
        // The condition itself fires and steps, so each poll is another shot. Shots stopped by the
        // falling body do no harm, and the first one to reach the crate takes its 25 health.
        Assert.True(tour.StepUntil(() =>
        {
            tool.Fire(middle);
            tour.Step();
            tour.Step();
            return crate.Died;
        }, 30), $"the crate was not killed; the monster's head is at {Head(monster)}; {Sight()}");
        // The count is read from the crate's own override exploder, so it also shows that this
        // exploder was the one used.
        Assert.Equal(24, exploder.ActiveFragments);
        Assert.False(crate.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(0, log.CountAtLeast(LogLevel.Error));
    }

    /// <summary>
    /// Describes what lies along the middle of the view, nearest first, for the failure message.
    /// That message is built even when the wait succeeds, so this method and Head must work on the
    /// passing path too.
    /// </summary>
    private static string Sight()
    {
        var camera = Camera.Main!;
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        // Brings the colliders in line with the current transforms before the ray is cast.
        Physics.SyncTransforms();
        var hits = Physics.RaycastAll(origin, direction, 100f);
        return $"eye {origin} looking {direction}: " + string.Join(", ", hits.OrderBy(h => h.Distance).Select(h => $"{h.Collider?.SceneObject.Name} at {h.Point}"));
    }

    /// <summary>
    /// Needs a CapsuleFigure with a head muscle on the monster; without either it throws.
    /// </summary>
    private static Vector3 Head(HealthManager monster) =>
        monster.SceneObject.GetComponent<CapsuleFigure>()!.GetMuscle(HumanBodyBones.Head)!.Position;

    private static bool HeadBelow(HealthManager monster, float height) => Head(monster).Y < height;
}
