/*
 * Drives the boss panel and the stun bar through a simulated local player and checks what they
 * display. Three tests build a Panel first and spawn the boss afterwards, since the spawn's
 * announcement opens the panel; the fourth pairs a camera with a StunBar. Hits enter through
 * Receive as network commands, which set the body's lastVictim and lastAttackedWeaknessIndex, and
 * the bars pick these up at the next rig.Step. Thirty steps bring the timer to 0.5, so a step is a
 * sixtieth of a second. The shared collection keeps these tests from running in parallel with
 * others that belong to it.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Entities.Mathematics;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Engine.Scenes;
using Engine.UI;
using Quillfrost.Characters;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;
using static Quillfrost.Tests.Characters.HealthRig;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// The boss panel and the world-space weakness bar: shown from a boss's spawn to its death with its name, the bars
/// following what the local player's body last hit, the warning sound's volume curve and its timer, and the bar at
/// the weak point turned to the camera.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class BossBarTests
{
    private const string Warning = "BossAppearUI";

    [Fact]
    public void ABossSpawnShowsItsNameAndFullBarsASecondAnnouncementRestartsNothingAndItsDeathHidesThePanel()
    {
        using var rig = Create();
        using var sounds = new SoundRig(rig.Net.Host.Loop, Warning);
        var panel = Panel.Make(rig);
        var (_, body) = Player(500, 30, local: true);
        var boss = Boss(20, 300);
        var marker = boss.SceneObject.GetComponent<BossComponent>()!;

        Assert.Same(marker, Assert.Single(panel.Status.Bosses));
        Assert.Equal("BOSS_FROST_WYRM", panel.Name.Text);
        // This boss is built without a weakness, yet its weakness bar also starts full.
        Assert.Equal((1f, 1f), (panel.Health.Value, panel.Weakness.Value));
        Assert.True(panel.Animation.IsShown);
        var sound = panel.Status.PlayingSound;
        Assert.True(sound.Exists);

        rig.Step(30);
        float timer = panel.Status.timer;
        Assert.Equal(0.5f, timer, 3);
        // Hiding the panel by hand makes a restart visible: if the repeated announcement were
        // handled as a new boss, IsShown would turn true again.
        panel.Animation.PlayDisappear();
        MessageBus.Send(EnemyStatus.BossAppearedMessage, marker, marker);
        Assert.Equal(sound, panel.Status.PlayingSound);
        Assert.False(panel.Animation.IsShown);
        rig.Step();
        // A timer set back to 0 by the announcement would read about 0.017 after this one step,
        // below the 0.5 saved before.
        Assert.True(panel.Status.timer > timer);
        Assert.True(sound.Exists);
        // The panel must be showing again here, or the hidden state checked after the death would
        // prove nothing.
        panel.Animation.PlayAppear();

        Health(boss).DoDied_RPC(body.propInfo.propId, 0, Vector3.Zero, Vector3.Zero, Fatality.None, DeathReason.ZeroHealth);
        Assert.Empty(panel.Status.Bosses);
        Assert.False(panel.Animation.IsShown);
        // IsShown is false straight after the death, while Visibility is given half a second to
        // run down to 0.
        rig.Step(30);
        Assert.Equal(0f, panel.Animation.Visibility);
    }

    [Fact]
    public void TheBarsFollowTheLastVictimAndItsWeaknessAnIndexOfMinusOneLeavesTheWeaknessBarAndAMaximumOfZeroShowsEmpty()
    {
        using var rig = Create();
        using var sounds = new SoundRig(rig.Net.Host.Loop, Warning);
        var panel = Panel.Make(rig);
        var (_, body) = Player(500, 30, local: true);
        var boss = Boss(20, 400, weaknessHealth: 100);
        var other = Boss(21, 200);
        uint me = body.propInfo.propId;

        // Two hits of 25 take 50 from both pools: 400 falls to 350, a bar of 0.875, and 100 falls
        // to 50, a bar of 0.5. The boss's only weakness has index 0.
        Receive(boss, PROP_COMMAND.PROP_HIT_SIMPLE, SimpleHit(me, 25));
        Receive(boss, PROP_COMMAND.PROP_HIT_SIMPLE, SimpleHit(me, 25));
        rig.Step();
        Assert.Equal((20u, 0), (body.lastVictim, body.lastAttackedWeaknessIndex));
        Assert.Equal(350f / 400f, panel.Health.Value, 4);
        Assert.Equal(50f / 100f, panel.Weakness.Value, 4);

        // Hitting another boss points the bars at it and clears the weakness index: the weakness bar stays put.
        Receive(other, PROP_COMMAND.PROP_HIT_SIMPLE, SimpleHit(me, 50));
        rig.Step();
        Assert.Equal((21u, -1), (body.lastVictim, body.lastAttackedWeaknessIndex));
        Assert.Equal(150f / 200f, panel.Health.Value, 4);
        Assert.Equal(0.5f, panel.Weakness.Value, 4);

        // A victim that is no boss, or none at all, leaves both bars; a boss without hit points shows an empty bar.
        var plain = Prop(22, 100);
        // The field is written directly, without a hit, so the weakness index stays -1 and only
        // the victim changes.
        body.lastVictim = plain.propInfo.propId;
        rig.Step();
        // No prop was spawned with id 999 here, so the bars must keep 150/200 and 50/100.
        body.lastVictim = 999;
        rig.Step();
        Assert.Equal((0.75f, 0.5f), (panel.Health.Value, panel.Weakness.Value));
        // With a maximum of 0 the fraction would be 0/0, which is NaN in floating point; the panel
        // has to show 0 instead.
        var empty = Boss(23, 0);
        body.lastVictim = empty.propInfo.propId;
        rig.Step();
        Assert.Equal(0f, panel.Health.Value);
    }

    [Fact]
    public void TheWarningFollowsItsCurveUntilTheLastKeyAndABossComingAloneLaterHearsItWholeWhileASceneChangeEndsIt()
    {
        using var rig = Create();
        using var sounds = new SoundRig(rig.Net.Host.Loop, Warning);
        // The volume falls from 1 at 0 s to 0.5 at 2 s, so one second in it is 0.75. The last key
        // also marks the moment the sound ends.
        var panel = Panel.Make(rig, AnimationCurve.Linear(0f, 1f, 2f, 0.5f));
        Player(500, 30, local: true);
        var first = Boss(20, 300);

        rig.Step(60);
        var sound = panel.Status.PlayingSound;
        Assert.Equal(0.75f, sound.Volume, 2);
        // 60 + 61 steps make 121, one past the 120 that reach the last key, so rounding in the
        // summed frame times cannot leave the sound alive.
        rig.Step(61);
        Assert.False(sound.Exists);
        Assert.False(panel.Status.PlayingSound.Exists);

        // Defeated at about 3 s; the next boss comes alone two seconds later, long after the curve's end.
        rig.Step(58);
        // Removing the first boss leaves none on the panel, so the next spawn counts as a fresh
        // appearance and not as one more boss joining.
        Health(first).DoDied_RPC(0, 0, Vector3.Zero, Vector3.Zero, Fatality.None, DeathReason.ZeroHealth);
        rig.Step(120);
        Boss(21, 300);
        // Had the timer run on from the first boss, it would stand near 5 s (299 steps), past the
        // last key at 2 s, and the new warning would be cut short.
        Assert.Equal(0f, panel.Status.timer);
        rig.Step(60);
        var second = panel.Status.PlayingSound;
        Assert.True(second.Exists, "the second boss's warning was cut");
        Assert.Equal(0.75f, second.Volume, 2);

        // The second boss is still alive here, so it is the change of active scene, not a death,
        // that empties the list and stops the sound.
        SceneManager.SetActiveScene(SceneManager.CreateScene("next"));
        rig.Step();
        Assert.Empty(panel.Status.Bosses);
        Assert.False(second.Exists);
    }

    [Fact]
    public void TheStunBarStandsAtTheWeakPointTurnedToTheCameraAndShowsThePoolAgainstItsBase()
    {
        using var rig = Create();
        var eye = new SceneObject("eye") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        eye.Transform.Position = new Vector3(0f, 2f, -5f);
        eye.Transform.Rotation = VectorMath.LookRotation(Vector3.UnitZ, Vector3.UnitY);
        var (_, body) = Player(500, 30, local: true);
        Transform? root = null;
        var boss = Boss(20, 400, weaknessHealth: 40, build: o =>
        {
            root = NetObjHost.Child(o, "Weak Point").Transform;
            root.LocalPosition = new Vector3(1f, 3f, 2f);
        });
        var (bar, stun) = StunBar();
        // Nothing has been hit yet, so the bar must stay at the origin, where it was created.
        rig.Step();
        Assert.Equal(Vector3.Zero, bar.Transform.Position);

        Receive(boss, PROP_COMMAND.PROP_HIT_SIMPLE, SimpleHit(body.propInfo.propId, 10));
        rig.Step();

        Assert.Equal(root!.Position, bar.Transform.Position);
        // The bar's forward runs from the eye through the bar, away from the viewer. A forward
        // pointing back at the camera would give a dot product near -1.
        var toBar = Vector3.Normalize(root.Position - eye.Transform.Position);
        Assert.True(Vector3.Dot(bar.Transform.Forward, toBar) > 0.9999f, $"the bar faces {bar.Transform.Forward}, not along {toBar}");
        Assert.True(Vector3.Dot(bar.Transform.Up, eye.Transform.Up) > 0.9f, "the bar is not upright in the view");
        Assert.Equal(30f / 40f, bar.Fraction, 4);
        // The hit of 10 leaves 30 of 40, and a full fill is 2 wide, so the scale becomes 1.5.
        Assert.Equal(0.75f * 2f, bar.fill!.LocalScale.X, 4);
        // Moving the centre by -(2 - 1.5) / 2 = -0.25 keeps the left edge at -1, so the bar
        // empties from the right instead of shrinking from both sides.
        Assert.Equal(-0.25f, bar.fill.LocalPosition.X, 4);
        // Position and fraction are kept up to date even while the bar is hidden; only the
        // renderer waits for the UIAnimation to appear.
        Assert.False(bar.fill.SceneObject.GetComponent<MeshRenderer>()!.Enabled, "the bar showed without its appear animation");

        stun.SceneObject.GetComponent<UIAnimation>()!.PlayAppear();
        rig.Step(2);
        Assert.True(bar.fill.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
    }

    /// <summary>A spawned, hosted boss prop named "BOSS_FROST_WYRM", with one weakness of the default tag when asked.</summary>
    private static PropShell Boss(uint propId, int health, int weaknessHealth = 0, Action<SceneObject>? build = null)
    {
        return Prop(propId, health, configure: h => h.destoryDelay = -1f, build: o =>
        {
            o.AddComponent<BossComponent>().localizedName = "BOSS_FROST_WYRM";
            // The callback must run before the weakness is set up, because the setting takes the
            // object's first child as its position root; without a child the root stays null.
            build?.Invoke(o);
            if (weaknessHealth > 0)
            {
                var setting = new WeaknessSetting { tag = DRCTAG.DRCTAG_DEFAULT, weaknessHealth = weaknessHealth, maxActivateCount = 3 };
                setting.weaknessPositionRoot = o.Transform.ChildCount > 0 ? o.Transform.GetChild(0) : null;
                o.AddComponent<Weakness>().weaknesses.Add(setting);
            }
        });
    }

    /// <summary>A world bar 2 wide with its fill and a hidden appear animation, under a stun bar.</summary>
    private static (WorldBar Bar, Stunbar Stun) StunBar()
    {
        var obj = new SceneObject("Stun Bar");
        // Kept inactive until the fill and the slider are assigned, so the components become
        // active with their references in place.
        obj.SetActive(false);
        obj.AddComponent<MeshRenderer>();
        var fill = NetObjHost.Child(obj, "Fill");
        // The X scale is the width of a full bar, the 2 by which the stun bar test multiplies its
        // fraction.
        fill.Transform.LocalScale = new Vector3(2f, 0.2f, 0.02f);
        fill.AddComponent<MeshRenderer>();
        obj.AddComponent<UIAnimation>();
        var bar = obj.AddComponent<WorldBar>();
        bar.fill = fill.Transform;
        var stun = obj.AddComponent<Stunbar>();
        stun.weaknessHpSlider = bar;
        obj.SetActive(true);
        return (bar, stun);
    }

    /// <summary>The heads-up boss panel: a name label, two bars, its appear animation and the status component.</summary>
    private sealed record Panel(EnemyStatus Status, OverlayText Name, OverlayProgressBar Health, OverlayProgressBar Weakness, UIAnimation Animation)
    {
        /// <summary>
        /// Call this before the boss spawns, or its announcement finds no panel. Without a curve
        /// the volume stays at 1 for 10 s, longer than the tests that pass none run, so their
        /// warning does not end by itself.
        /// </summary>
        public static Panel Make(HealthRig rig, AnimationCurve? curve = null)
        {
            var hud = new SceneObject("Boss Panel");
            hud.SetActive(false);
            var name = NetObjHost.Child(hud, "Name");
            var label = name.AddComponent<OverlayText>();
            var localized = name.AddComponent<LocalizedText>();
            var health = NetObjHost.Child(hud, "Health").AddComponent<OverlayProgressBar>();
            var weakness = NetObjHost.Child(hud, "Weakness").AddComponent<OverlayProgressBar>();
            var animation = hud.AddComponent<UIAnimation>();
            var status = hud.AddComponent<EnemyStatus>();
            status.mainHpSlider = health;
            status.weaknessHpSlider = weakness;
            status.localizedName = localized;
            status.loopLenAndVolumn = curve ?? AnimationCurve.Linear(0f, 1f, 10f, 1f);
            hud.SetActive(true);
            rig.Step();
            return new Panel(status, label, health, weakness, animation);
        }
    }
}
