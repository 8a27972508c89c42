/*
 * Checks collision effects, bursting objects and the laser line through an EffectsRig made at the
 * start of each test. Contacts are handed straight to OnContact with a chosen speed instead of
 * coming from simulated collisions, so its result, whether an effect was shown or how much force
 * was passed on, can be checked call by call. Where time matters, the rig is stepped at 60 frames
 * to the second. HeardEffect records the volumes that reach a surface effect.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Characters;

/// <summary>The impact effects of physical objects, the objects that burst under force or on request, and the laser line.</summary>
[Collection(CoreStatics.Name)]
public sealed class CollisionEffectsTests
{
    /// <summary>
    /// Without a fixed volume the rows fit 1 + (speed / 5 − 1)³: 2.5 gives 1 − 0.125 = 0.875, 5
    /// gives 1, and 20 gives 1 + 27 = 28, so the result is not capped at 1. A fixed volume above 0
    /// replaces the whole formula.
    /// </summary>
    public static TheoryData<float, float, float> Volumes => new()
    {
        // speed, fixed volume, volume
        { 2.5f, 0f, 0.875f },
        { 0f, 0f, 0f },
        { 5f, 0f, 1f },
        { 20f, 0f, 28f },
        { 2.5f, 0.3f, 0.3f },
        { 20f, 0.3f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void TheImpactVolumeGrowsWithTheCubeOfTheSpeedUnlessItIsFixed(float speed, float fixedVolume, float volume)
    {
        using var rig = EffectsRig.Create();
        var fx = new SceneObject("rock").AddComponent<CollisionSpawnFX>();
        fx.fixedImpactVol = fixedVolume;

        Assert.Equal(volume, fx.ImpactVolume(speed), 5);
    }

    [Fact]
    public void AContactShowsTheSurfaceEffectOnceTheObjectHasMovedAndIsLoudEnough()
    {
        using var rig = EffectsRig.Create();
        EffectsRig.Manager();
        var wall = EffectsRig.Wall(Vector3.Zero, Vector3.One, EffectsRig.Surface((rig.Bullet, rig.Effect())));
        var collider = wall.GetComponent<BoxCollider>()!;
        var rockObject = new SceneObject("rock");
        // The object stays inactive while its fields and listener are set, so they are in place
        // when it is switched on.
        rockObject.SetActive(false);
        var fx = rockObject.AddComponent<CollisionSpawnFX>();
        fx.ImpactEvent = rig.Bullet;
        fx.playOnce = false;
        fx.startChecking = false;
        fx.velocityThreshold = 0.9f;
        var points = new List<Vector3>();
        fx.collisionEvent.AddListener(points.Add);
        rockObject.SetActive(true);

        // Not yet thrown: nothing; then too soft (0.875 is under 0.9); then loud, far above 1, and shown.
        Assert.False(fx.OnContact(collider, wall.Transform, 20f, Vector3.UnitY, Vector3.UnitY));
        fx.StartChecking();
        Assert.False(fx.OnContact(collider, wall.Transform, 2.5f, Vector3.UnitY, Vector3.UnitY));
        rockObject.Transform.Position += new Vector3(0.3f, 0, 0);
        Assert.True(fx.OnContact(collider, wall.Transform, 20f, Vector3.UnitY, Vector3.UnitY));

        // Sliding: a contact within 0.25 m of the last shows nothing; beyond it shows again.
        rockObject.Transform.Position += new Vector3(0.2f, 0, 0);
        Assert.False(fx.OnContact(collider, wall.Transform, 20f, Vector3.UnitY, Vector3.UnitY));
        // This is 0.3 from the refused contact and 0.5 from the last shown one, past 0.25 either
        // way.
        rockObject.Transform.Position += new Vector3(0.3f, 0, 0);
        Assert.True(fx.OnContact(collider, wall.Transform, 20f, Vector3.UnitY, Vector3.UnitY));
        // Five contacts were made so far, but the event fired and a burst went live just for the
        // two that returned true.
        Assert.Equal(2, points.Count);
        Assert.Equal(2, EffectsRig.Live(rig.Burst));

        // Played once: the first effect ends it.
        fx.playOnce = true;
        rockObject.Transform.Position += new Vector3(1f, 0, 0);
        Assert.True(fx.OnContact(collider, wall.Transform, 20f, Vector3.UnitY, Vector3.UnitY));
        rockObject.Transform.Position += new Vector3(1f, 0, 0);
        // A full unit of travel and a loud speed no longer help once playOnce has had its effect.
        Assert.False(fx.OnContact(collider, wall.Transform, 20f, Vector3.UnitY, Vector3.UnitY));
    }

    [Fact]
    public void AnImpactAtTwentyMetresASecondPassesTheThresholdWithItsWholeVolumeButSoundsAtFullVolumeOnly()
    {
        using var rig = EffectsRig.Create();
        EffectsRig.Manager();
        var effect = new HeardEffect();
        effect.m_Objects[0].Template = rig.Burst;
        var wall = EffectsRig.Wall(Vector3.Zero, Vector3.One, EffectsRig.Surface((rig.Bullet, effect)));
        var fx = new SceneObject("rock").AddComponent<CollisionSpawnFX>();
        fx.ImpactEvent = rig.Bullet;
        fx.velocityThreshold = 20f;

        // A speed of 20 gives a volume of 28, which clears the threshold of 20; the sound then
        // receives 1. Capping before the comparison would refuse the contact.
        Assert.True(fx.OnContact(wall.GetComponent<BoxCollider>()!, wall.Transform, 20f, Vector3.Zero, Vector3.UnitY));

        Assert.Equal([1f], effect.Volumes);
    }

    [Fact]
    public void AnExplodableOfResistanceTenStruckWithForceFourThreeTimesBurstsOnTheThird()
    {
        using var rig = EffectsRig.Create();
        var crate = new SceneObject("crate");
        crate.SetActive(false);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<MeshRenderer>();
        var explodable = crate.AddComponent<ExplodableObject>();
        explodable.impactResist = 10f;
        crate.SetActive(true);
        var rock = new SceneObject("rock").AddComponent<CollisionExplodeOther>();
        rock.useRigidbodyMass = false;
        rock.collisionMass = 2f;

        var states = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            // Force is mass times speed, 2 × 2 = 4, and the hits add up: 4, 8, then 12, which
            // passes the resistance of 10.
            Assert.Equal(4f, rock.OnContact(crate.GetComponent<BoxCollider>()!, 2f));
            states.Add(explodable.exploded);
        }

        Assert.Equal([false, false, true], states);
        Assert.False(crate.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(MeshExploder.Shared.ActiveFragments > 0);

        // Enabled again it starts with its whole resistance.
        crate.SetActive(false);
        crate.SetActive(true);
        // 9 is below 10, so the object holds only if the earlier 12 were forgotten.
        explodable.Impact(9f);
        Assert.False(explodable.exploded);
    }

    [Fact]
    public void ExplodeDelayBurstsTheObjectTwoSecondsLaterWithItsEventFirst()
    {
        using var rig = EffectsRig.Create();
        var barrel = new SceneObject("barrel");
        var renderer = barrel.AddComponent<MeshRenderer>();
        var helper = barrel.AddComponent<ExplodeHelper>();
        var seen = new List<string>();
        // The listener notes whether the renderer is still on when the event fires, which proves
        // the order of event and burst.
        helper.ExplodeEvent.AddListener(() => seen.Add(renderer.Enabled ? "event, still whole" : "event, already burst"));

        helper.ExplodeDelay(2f);
        // 114 frames are 1.9 s, still short of the delay; the 12 more allowed below reach 2.1 s.
        rig.Step(114);
        Assert.Empty(seen);
        Assert.True(renderer.Enabled);
        Assert.True(rig.Host.StepUntil(() => seen.Count > 0, 12));

        Assert.Equal(["event, still whole"], seen);
        Assert.False(renderer.Enabled);
        Assert.Equal(helper.fragCount, MeshExploder.Shared.ActiveFragments);
    }

    [Fact]
    public void ALaserAtProgressSpeedOneTenthShowsForTenSeconds()
    {
        using var rig = EffectsRig.Create();
        var obj = new SceneObject("laser");
        obj.AddComponent<LineRenderer>();
        var laser = obj.AddComponent<LaserLineVFXController>();
        laser.globalProgressSpeed = 0.1f;
        laser.lineWidthCurve = AnimationCurve.Linear(0, 1, 1, 0);

        laser.Fire(Vector3.Zero, Vector3.UnitZ, 4f);
        Assert.Equal(new Vector3(0, 0, 4), laser.lr!.GetPosition(1));
        // Progress runs at 0.1 a second, so 570 frames bring it to 0.95, where the falling curve
        // gives a width of 1 − 0.95 = 0.05; the end comes at about 600 frames, inside the 60 more
        // allowed.
        rig.Step(570);
        Assert.True(obj.ActiveSelf);
        Assert.InRange(laser.lr.widthMultiplier, 0.02f, 0.08f);
        Assert.True(rig.Host.StepUntil(() => !obj.ActiveSelf, 60), "the laser still shows after 10 s");
    }

    /// <summary>A surface effect that keeps the volume of every sound it is asked to play.</summary>
    private sealed class HeardEffect : SurfaceEffect
    {
        public List<float> Volumes { get; } = [];

        public override void PlaySound(Vector3 position, AudioSource? source, float volume)
        {
            // The volume is noted before the base class plays the sound, so the effect still
            // behaves as usual.
            Volumes.Add(volume);
            base.PlaySound(position, source, volume);
        }
    }
}
