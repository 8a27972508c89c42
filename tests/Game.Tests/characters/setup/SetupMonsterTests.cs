/*
 * Checks how SetupMonster prepares a monster's body and how the animator state behaviours and the
 * player's ragdoll behaviour act on a puppet. Monster builds a full network prop for the health
 * and limb tests, while SetUp attaches a SetupMonster to a ready-made CapsuleFigure. Both keep the
 * object inactive until its fields are filled in, because the set-up reads them when it wakes. The
 * behaviour tests put a behaviour on a state of a small animator graph, play that state and
 * compare the puppet before and after the moment the behaviour is due. Each test makes its own
 * host, on which time passes by stepping frames.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Characters;
using Engine.Logging;
using Engine.Physics;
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
            // Inactive while it is put together, so that SetupMonster does not wake before
            // visualRoot and ppm are set and the configure callback has run.
            o.SetActive(false);
            o.AddComponent<CapsuleFigure>().Build();
            o.AddComponent<CapsuleFigureLimbs>();
            setup = o.AddComponent<SetupMonster>();
            setup.visualRoot = o;
            // The puppet can be fetched here because Build above has already made it, even though
            // the object is still inactive.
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
        // Keying by bone also checks uniqueness: ToDictionary throws if two limbs claim the same
        // bone.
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
            // Current health is compared with the same value as initial health, so a limb must
            // start out full.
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
        // The configure callback runs before activation, so the zero is in place when the limbs
        // are set up. The same limbs have hasCustomLibResource true under the default id.
        var (prop, _) = Monster(s => s.limbSpawnResourceId = 0);
        var limbs = new List<GenericDismembering>();
        prop.SceneObject.GetComponentsInChildren(limbs, includeInactive: true);
        Assert.NotEmpty(limbs);
        Assert.All(limbs, l => Assert.False(l.hasCustomLibResource));

        using var capture = Log.Capture();
        // This object is active from the start, so adding the component wakes it at once with
        // visualRoot still null, and the error names the object.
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
        // Both behaviours run at their default times here. The unpin one also gets becomeDead,
        // which is what takes the ragdoll to Dead; without it the ragdoll stays Alive, as the
        // unmap and unpin test shows.
        fall.AddBehaviour(unpin ? new UnpinBehaviour { becomeDead = true } : new FreezeBehaviour());
        layer.AddEntryTransition("Idle");
        var figure = CapsuleFigure.Create("figure", Vector3.Zero, Quaternion.Identity, Color.Gray, graph);
        host.Step(2);

        figure.Animator!.Play("Base.Fall");
        host.Step(unpin ? 10 : 20);
        // A first check before the due time proves that the behaviour waits and does not act on
        // entry: the unpin case is still Alive after 10 frames, the freeze case after 20.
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
        // The speed at entry is the base which the curve multiplies, so it is set before the state
        // is played.
        figure.Animator!.speed = 0.5f;
        // Normalized time 1.5 is half-way through the second loop. The curve runs from 1 to 3 and
        // gives about 2 there, so the speed is about 0.5 * 2 = 1. The range of 0.95 to 1.1 leaves
        // room for the frame stepped in between. Without wrapping to the loop, the curve would be
        // read past its last key and give 1.5.
        figure.Animator.Play("Base.Run", 0, 1.5f);
        host.Step();
        Assert.InRange(figure.Animator.speed, 0.5f * 1.9f, 0.5f * 2.2f);
        figure.Animator.Play("Base.Idle");
        // No step comes between, so leaving the state restores the entry speed inside the Play
        // call.
        Assert.Equal(0.5f, figure.Animator.speed);
    }

    /// <summary>A set-up of the figure's animated body (its "Character", where its animator and hit reaction are), woken as the game plays.</summary>
    private static SetupMonster SetUp(CapsuleFigure figure, Action<SetupMonster>? configure = null)
    {
        var holder = new SceneObject("set-up");
        // Same order as for the prop: the fields and the configure callback come first, then
        // activation wakes the component.
        holder.SetActive(false);
        var setup = holder.AddComponent<SetupMonster>();
        setup.visualRoot = figure.Character!.SceneObject;
        setup.ppm = figure.Puppet;
        configure?.Invoke(setup);
        holder.SetActive(true);
        return setup;
    }

    [Fact]
    public void TheAuthoringOperationsKeepSkinsUpdatingOffScreenAndSetUpTheBodyIkWithTheHitReactionsColliders()
    {
        using var host = NetObjHost.Create();
        var figure = CapsuleFigure.Create("figure", Vector3.Zero, Quaternion.Identity, Color.Gray);
        var character = figure.Character!;
        var skins = new[] { "Skin A", "Skin B" }.Select(n => NetObjHost.Child(character.SceneObject, n).AddComponent<SkinnedMeshRenderer>()).ToArray();
        var reaction = character.SceneObject.GetComponent<HitReaction>()!;
        var headCollider = figure.GetMuscle(HumanBodyBones.Head)!.SceneObject.GetComponent<Collider>()!;
        var headPoint = SetupMonster.FindHitBone(reaction, headCollider)!;
        // Put on the wrong bone on purpose. The set-up must turn the link back to the head, which
        // the check on boneLinks below would not prove if the link had been right all along.
        headPoint.boneLinks[0].bone = figure.GetBone(HumanBodyBones.Chest);
        var setup = SetUp(figure);

        setup.UpdateWhenOffScreen();
        // Needs a woken SetupMonster whose visual root already holds a HitReaction, since the test
        // expects that one to be reused and joined to the new solver.
        setup.SetupBodyIKAndHitReaction();

        Assert.All(skins, skin => Assert.True(skin.updateWhenOffscreen));
        var solver = character.SceneObject.GetComponent<FullBodySolver>()!;
        var bones = solver.references!;
        Assert.Equal((figure.GetBone(HumanBodyBones.Hips), figure.GetBone(HumanBodyBones.Head), figure.GetBone(HumanBodyBones.RightFoot)), (bones.pelvis, bones.head, bones.rightFoot));
        Assert.True(bones.IsFilled && bones.legsParentInSpine);
        Assert.Empty(bones.eyes);
        // The solver is rooted at the chest and not at the pelvis, which decides the bones that
        // change layer further down.
        Assert.Same(figure.GetBone(HumanBodyBones.Chest), solver.rootNode);

        // The figure's own hit reaction is the one kept; its hit points hold their colliders, the head's links turn the head.
        Assert.Same(reaction, character.SceneObject.GetComponent<HitReaction>());
        Assert.Same(solver, reaction.ik);
        Assert.Same(headCollider, headPoint.collider);
        Assert.All(headPoint.boneLinks, link => Assert.Same(figure.GetBone(HumanBodyBones.Head), link.bone));

        // The solver's bones, from its root node down, are on the layer ray casts pass over; the pelvis above it is not.
        var below = new List<Transform>();
        solver.rootNode!.SceneObject.GetComponentsInChildren(below, includeInactive: true);
        Assert.All(below, t => Assert.Equal(Engine.Physics.Physics.IgnoreRaycastLayer, t.SceneObject.Layer));
        Assert.NotEqual(Engine.Physics.Physics.IgnoreRaycastLayer, figure.GetBone(HumanBodyBones.Hips)!.SceneObject.Layer);
    }

    [Fact]
    public void FindingAHitPointTakesTheFirstOfItsColliderAndNoneForAnother()
    {
        using var host = NetObjHost.Create();
        var figure = CapsuleFigure.Create("figure", Vector3.Zero, Quaternion.Identity, Color.Gray);
        var reaction = figure.Character!.SceneObject.GetComponent<HitReaction>()!;
        var chest = figure.GetMuscle(HumanBodyBones.Chest)!.SceneObject.GetComponent<Collider>()!;
        var elsewhere = new SceneObject("elsewhere").AddComponent<BoxCollider>();
        // Shares the chest's collider with the figure's own hit point and is added after it, so
        // the search has two matches and must return the earlier one.
        var second = new HitPointEffector { name = "second", collider = chest };
        reaction.effectorHitPoints.Add(second);

        Assert.Equal("Chest", SetupMonster.FindHitEffector(reaction, chest)!.name);
        Assert.Equal("Chest", SetupMonster.FindHitBone(reaction, chest)!.name);
        Assert.Null(SetupMonster.FindHitEffector(reaction, elsewhere));
        Assert.Null(SetupMonster.FindHitBone(reaction, elsewhere));

        // A bone without a ragdoll collider (the figure has no spine bone 7) leaves the hit points as they are.
        var setup = SetUp(figure);
        setup.InitHitReactionCollider(reaction, HumanBodyBones.Spine);
        Assert.Same(chest, second.collider);
    }

    [Fact]
    public void TheRagdollDefaultsGiveAVisualRootWithoutAnAnimatorOneThatAlwaysAnimates()
    {
        using var host = NetObjHost.Create();
        var body = new SceneObject("body");
        var holder = new SceneObject("set-up");
        holder.SetActive(false);
        // Only visualRoot is assigned; ppm is left unset, and the animator must be added all the
        // same.
        holder.AddComponent<SetupMonster>().visualRoot = body;
        holder.SetActive(true);

        var animator = body.GetComponent<Animator>();
        Assert.NotNull(animator);
        // A ragdoll follows the animated pose, so the animator has to keep running while its
        // renderers are out of view.
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, animator.cullingMode);
    }

    [Fact]
    public void OnItsFirstFrameTheSetUpGivesTheEventHandlerItsSoundsAndTheAnimationItsUpdateMode()
    {
        using var host = NetObjHost.Create();
        var figure = CapsuleFigure.Create("figure", Vector3.Zero, Quaternion.Identity, Color.Gray);
        var events = figure.Character!.SceneObject.AddComponent<AnimationEventHandler>();
        events.whooshSoundID = "own whoosh";
        figure.Animator!.updateMode = AnimatorUpdateMode.AnimatePhysics;
        SetUp(figure, s => (s.bodyHitGroundSound, s.groundPoundWhoosh, s.overwriteSoundSourceToChest) = ("thud", string.Empty, true));
        // The object is awake by now but the sound has not been handed over, which shows that the
        // work belongs to the first frame and not to waking.
        Assert.Equal(string.Empty, events.fallOnGroundSound);

        host.Step();

        // The ground sound is replaced, while the whoosh the handler already had is kept.
        Assert.Equal(("thud", "own whoosh"), (events.fallOnGroundSound, events.whooshSoundID));
        Assert.Same(figure.GetBone(HumanBodyBones.Chest), events.soundSource);
        // It was set to AnimatePhysics above, so Normal here can have come only from the set-up.
        Assert.Equal(AnimatorUpdateMode.Normal, figure.Animator.updateMode);
        Assert.False(figure.Puppet!.fixTargetTransforms);
    }

    [Fact]
    public void TheRagdollBehaviourFadesTheWeightsWhileItsStatePlaysAndRestoresThoseOfItsFirstEntry()
    {
        using var host = NetObjHost.Create();
        var graph = Graph(out var fall);
        // The fade starts after startAt and ends at 0 for the pin weight but at deadMuscleWeight,
        // 0.3, for the muscle weight. The 30 frames played below are enough for both to arrive.
        fall.AddBehaviour(new RagdollBehaviour { startAt = 0.1f, fadeOutPinWeightSpeed = 5f, fadeOutMuscleWeightSpeed = 5f, deadMuscleWeight = 0.3f });
        CapsuleFigure figure = null!;
        NetObjHost.MakeProp(PROP_TYPE.PROP_NPC, 9, HostingState.Hosting, o =>
        {
            // The graph must be assigned while the object is inactive, because the figure builds
            // itself from it on waking.
            o.SetActive(false);
            figure = o.AddComponent<CapsuleFigure>();
            figure.graph = graph;
            o.SetActive(true);
        }, "zombie");
        var puppet = figure.Puppet!;

        // A prop's animation runs in the physics steps, which the game takes only once started; this one runs by frame.
        figure.Animator!.updateMode = AnimatorUpdateMode.Normal;
        host.Step(2);

        figure.Animator.Play("Base.Fall");
        host.Step(30);
        Assert.Equal((0f, 0.3f), (puppet.pinWeight, puppet.muscleWeight));
        figure.Animator.Play("Base.Idle");
        // Leaving the state restores both weights to 1, the values they had when it was first
        // entered.
        host.Step();
        Assert.Equal((1f, 1f), (puppet.pinWeight, puppet.muscleWeight));

        // A later entry saves nothing new: leaving it again brings back the weights of the first entry.
        (puppet.pinWeight, puppet.muscleWeight) = (0.5f, 0.6f);
        figure.Animator.Play("Base.Fall");
        host.Step(2);
        figure.Animator.Play("Base.Idle");
        host.Step();
        Assert.Equal((1f, 1f), (puppet.pinWeight, puppet.muscleWeight));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnmapAndUnpinActOncePerPlayOfTheirStateAtTheirTime(bool unmap)
    {
        using var host = NetObjHost.Create();
        var graph = Graph(out var fall);
        fall.AddBehaviour(unmap ? new UnmapBehaviour { unmapAt = 0.5f } : new UnpinBehaviour { unpinAt = 0.5f });
        var figure = CapsuleFigure.Create("figure", Vector3.Zero, Quaternion.Identity, Color.Gray, graph);
        var puppet = figure.Puppet!;
        var behaviour = figure.Behaviour!;
        host.Step(2);

        // The second round shows that the behaviour is armed again by each entry. The weight and
        // the state are put back first, or the result of the first round would pass for that of
        // the second.
        for (int play = 0; play < 2; play++)
        {
            puppet.mappingWeight = 1f;
            behaviour.SetState(PuppetBehaviourState.Puppet);
            figure.Animator!.Play("Base.Fall");
            host.Step(5);
            Assert.Equal((1f, PuppetBehaviourState.Puppet), (puppet.mappingWeight, behaviour.State));
            host.Step(20);
            // Each behaviour touches one thing: unmapping takes the mapping weight to 0 and leaves
            // the state at Puppet, while unpinning changes the state and leaves the weight at 1.
            Assert.Equal(unmap ? (0f, PuppetBehaviourState.Puppet) : (1f, PuppetBehaviourState.Unpinned), (puppet.mappingWeight, behaviour.State));
            Assert.Equal(RagdollState.Alive, puppet.State);
            figure.Animator.Play("Base.Idle");
            host.Step(2);
        }
    }

    [Fact]
    public void ThePlayersRagdollBehaviourSetsEveryMusclesMultipliersWhenActivatedAndAgainWhenRevived()
    {
        using var host = NetObjHost.Create();
        var root = new SceneObject("player body");
        root.SetActive(false);

        // Before the figure, so that it is enabled when the figure's ragdoll sets its muscles up and activates it.
        root.AddComponent<BehaviourPlayer>();
        var figure = root.AddComponent<CapsuleFigure>();
        root.SetActive(true);
        var puppet = figure.Puppet!;

        Assert.All(puppet.muscles, m => Assert.Equal((10f, 10f, 10f, 1000f), (m.state.maxForceMlp, m.state.muscleWeightMlp, m.state.impulseMlp, m.state.muscleDamperAdd)));
        puppet.Kill();
        foreach (var muscle in puppet.muscles)
        {
            (muscle.state.maxForceMlp, muscle.state.muscleDamperAdd) = (1f, 0f);
        }

        puppet.Revive();
        Assert.All(puppet.muscles, m => Assert.Equal((10f, 1000f), (m.state.maxForceMlp, m.state.muscleDamperAdd)));
    }

    /// <summary>A graph of an idle state (entered first) and a half-second fall.</summary>
    private static AnimatorGraph Graph(out AnimatorState fall)
    {
        var graph = new AnimatorGraph();
        var layer = graph.AddLayer("Base");
        layer.AddState("Idle", AnimationClip.Create(HumanoidMotion.Idle, 1f, true));
        fall = layer.AddState("Fall", AnimationClip.Create(HumanoidMotion.Fall, 0.5f, false));
        layer.AddEntryTransition("Idle");
        return graph;
    }
}
