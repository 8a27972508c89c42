using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Characters.Setup;

[Collection(CoreStatics.Name)]
public sealed class SetupMonsterTests
{
    private static (PropShell Prop, SetupMonster Setup) Monster(Action<SetupMonster>? configure = null)
    {
        SetupMonster? setup = null;
        var prop = NetObjHost.MakeProp(PROP_TYPE.PROP_NPC, 9, HostingState.Hosting, o =>
        {
            o.SetActive(false);
            o.AddComponent<CapsuleFigure>().Build();
            o.AddComponent<CapsuleFigureLimbs>();
            setup = o.AddComponent<SetupMonster>();
            setup.visualRoot = o;
            setup.ppm = o.GetComponent<RagdollPuppet>();
            configure?.Invoke(setup);
            o.AddComponent<DismemberManager>();
            o.AddComponent<HealthManager>();
            o.SetActive(true);
        }, "zombie");
        return (prop, setup!);
    }

    [Fact]
    public void TheDefaultsGiveTheHitPointsAndTheLimbHealthByBone()
    {
        using var host = NetObjHost.Create();
        var (prop, setup) = Monster();
        var health = (HealthManager)prop.healthM!;
        Assert.Equal((300, 300), (health.genericHealth, health.MaxHealth));

        var limbs = new List<GenericDismembering>();
        prop.SceneObject.GetComponentsInChildren(limbs, includeInactive: true);
        var byBone = limbs.ToDictionary(l => l.associatedBone);
        (HumanBodyBones Bone, float Health, bool CantDie)[] expected =
        [
            (HumanBodyBones.Hips, 300, true), (HumanBodyBones.Chest, 300, true), (HumanBodyBones.Neck, 300, true),
            (HumanBodyBones.Head, 150, false),
            (HumanBodyBones.LeftUpperArm, 60, false), (HumanBodyBones.RightLowerArm, 50, false), (HumanBodyBones.LeftHand, 30, false),
            (HumanBodyBones.RightUpperLeg, 60, false), (HumanBodyBones.LeftLowerLeg, 50, false), (HumanBodyBones.RightFoot, 30, false),
        ];
        foreach (var (bone, value, cantDie) in expected)
        {
            var limb = byBone[bone];
            Assert.Equal((bone, value, value, cantDie), (bone, limb.initialHealth, limb.health, limb.cantDie));
            Assert.True(limb.hasCustomLibResource);
            Assert.Equal(80000u, limb.limbGameObjResourceId);
        }

        Assert.True(byBone[HumanBodyBones.Head].dieOnDismember);
        Assert.Equal(100, byBone[HumanBodyBones.Head].ChanceOfExplodeOnSpawn);

        // The ragdoll's defaults: only the hips map position, and the master values.
        var ragdoll = setup.ppm!;
        Assert.All(ragdoll.muscles, m => Assert.Equal(m.group == MuscleGroup.Hips, m.mapPosition));
        Assert.Equal((120f, 10f, 1.5f), (ragdoll.muscleSpring, ragdoll.muscleDamper, ragdoll.killDuration));
    }

    [Fact]
    public void AResourceIdOfZeroTurnsOffTheThemedPiecesAndAMissingVisualRootIsLogged()
    {
        using var host = NetObjHost.Create();
        var (prop, _) = Monster(s => s.limbSpawnResourceId = 0);
        var limbs = new List<GenericDismembering>();
        prop.SceneObject.GetComponentsInChildren(limbs, includeInactive: true);
        Assert.NotEmpty(limbs);
        Assert.All(limbs, l => Assert.False(l.hasCustomLibResource));

        using var capture = Log.Capture();
        var bare = new SceneObject("bare");
        bare.AddComponent<SetupMonster>();
        Assert.True(capture.Contains(LogLevel.Error, "GO bare has null visualRoot"));
    }

    [Theory]
    [InlineData(false, RagdollState.Frozen)]
    [InlineData(true, RagdollState.Dead)]
    public void StateBehavioursActOncePerPlayAtTheirTime(bool unpin, RagdollState expected)
    {
        using var host = NetObjHost.Create();
        var graph = new AnimatorGraph();
        var layer = graph.AddLayer("Base");
        layer.AddState("Idle", AnimationClip.Create(HumanoidMotion.Idle, 1f, true));
        var fall = layer.AddState("Fall", AnimationClip.Create(HumanoidMotion.Fall, 0.5f, false));
        fall.AddBehaviour(unpin ? new UnpinBehaviour { becomeDead = true } : new FreezeBehaviour());
        layer.AddEntryTransition("Idle");
        var figure = CapsuleFigure.Create("figure", Vector3.Zero, Quaternion.Identity, Color.Gray, graph);
        host.Step(2);

        figure.Animator!.Play("Base.Fall");
        host.Step(unpin ? 10 : 20);
        Assert.Equal(RagdollState.Alive, figure.Puppet!.State);
        host.Step(unpin ? 20 : 20);
        Assert.Equal(expected, figure.Puppet.State);
    }

    [Fact]
    public void TheSpeedBehaviourFollowsItsCurveEachLoopFromTheSpeedAtEntry()
    {
        using var host = NetObjHost.Create();
        var graph = new AnimatorGraph();
        var layer = graph.AddLayer("Base");
        layer.AddState("Idle", AnimationClip.Create(HumanoidMotion.Idle, 1f, true));
        var curve = new AnimationCurve { keys = [new AnimationCurve.Keyframe { time = 0f, value = 1f }, new AnimationCurve.Keyframe { time = 1f, value = 3f }] };
        layer.AddState("Run", AnimationClip.Create(HumanoidMotion.Walk, 1f, true)).AddBehaviour(new AnimationSpeedBehaviour { speedCurve = curve });
        layer.AddEntryTransition("Idle");
        var figure = CapsuleFigure.Create("figure", Vector3.Zero, Quaternion.Identity, Color.Gray, graph);
        host.Step(2);
        figure.Animator!.speed = 0.5f;
        figure.Animator.Play("Base.Run", 0, 1.5f);
        host.Step();
        Assert.InRange(figure.Animator.speed, 0.5f * 1.9f, 0.5f * 2.2f);
        figure.Animator.Play("Base.Idle");
        Assert.Equal(0.5f, figure.Animator.speed);
    }
}
