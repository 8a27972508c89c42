/*
 * Supplies what Dress needs to make an object move as a monster: a state graph, a fresh set of
 * motions and a table of agent speeds, all picked by kind. The motions and the graph meet in
 * numbers and names: a motion writes its phase, form and parameter, the graph's transitions test
 * them to choose a state, and the motion registers that state by name in LoadAnimatorData. A state
 * name therefore has to change on both sides at once. Graph assembles a kind's graph on the first
 * request, through Begin, Clip, State and Enter, and hands out the same instance afterwards.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Characters;

namespace Quillfrost.Characters;

/// <summary>The monster kinds whose motion sets and state graphs the kit holds.</summary>
public enum MonsterKind
{
    /// <summary>
    /// Served by the default arms of Graph and AddMotions, so a value outside the enum is also
    /// built as a zombie.
    /// </summary>
    Zombie = 0,
    Tank = 1,
    /// <summary>
    /// Has no moving phase: Speeds answers an empty table for it, and Dress gives it no path agent.
    /// </summary>
    Worm = 2,
}

/// <summary>
/// The motion sets and state graphs of the game's monsters, as their templates use them: the zombie (walk, melee,
/// throw, knock-back, stun, the falls, crawl, unconscious, death and eating over a generic idle), the tank (the
/// zombie's walk, melee and death on its own states) and the worm (the generic set on its own states). Each graph
/// has one layer, "Base", whose states sit in sub-state machines named after the motions and are entered from any
/// state on the motion's phase; ".Start" is the idle. Graphs are made once per kind and shared. Main thread.
/// </summary>
public static partial class MonsterKit
{
    /// <summary>The chase phase the zombie's walk may pick beside the plain walk.</summary>
    public const int ChasePhase = 9010;

    /// <summary>
    /// The three speeds go both into the clips (as the z of their motion vector) and into the agent
    /// table from Speeds, so changing one here keeps animation and agent in step. The tank's factor
    /// 0.8 is written out in both places, giving 1.2 * 0.8 = 0.96, and must be changed in both.
    /// </summary>
    public const float WalkSpeed = 1.2f;
    public const float ChaseSpeed = 2.4f;
    public const float CrawlSpeed = 0.4f;

    /// <summary>
    /// Given to each any-state and state-to-state transition of the graphs; only the entry
    /// transitions go without it.
    /// </summary>
    private const float Blend = 0.2f;

    /// <summary>
    /// Null until Graph is first asked for that kind. The fill by ??= takes no lock, and since
    /// callers share the instance, a state or transition added to it later reaches them all.
    /// </summary>
    private static AnimatorGraph? zombie;
    private static AnimatorGraph? tank;
    private static AnimatorGraph? worm;

    /// <summary>The kind's shared state graph.</summary>
    public static AnimatorGraph Graph(MonsterKind kind) => kind switch
    {
        MonsterKind.Tank => tank ??= TankGraph(),
        MonsterKind.Worm => worm ??= WormGraph(),
        _ => zombie ??= ZombieGraph(),
    };

    /// <summary>Adds the kind's motions to layer 0 of the controller, idle first.</summary>
    public static void AddMotions(MotionController controller, MonsterKind kind)
    {
        ArgumentNullException.ThrowIfNull(controller);
        // Motions are created anew on each call, unlike the graphs, because they carry one
        // monster's state, such as Form and Parameter.
        switch (kind)
        {
            case MonsterKind.Worm:
                controller.AddMotion(new Worm_Idle());
                controller.AddMotion(new Worm_Spawn());
                controller.AddMotion(new Worm_RangeAttack_Motion());
                controller.AddMotion(new Worm_Pain_Motion());
                controller.AddMotion(new Worm_Death());
                break;
            case MonsterKind.Tank:
                controller.AddMotion(new GenericIdle());
                // Only the plain walk phase is allowed, as the tank's graph has no transition for
                // ChasePhase: writing 9010 would leave the tank in whatever state it was in.
                controller.AddMotion(new ZombieTankWalk { SupportedWalkPhases = [WalkMotion.PHASE_START] });
                controller.AddMotion(new ZombieTankMelee());
                controller.AddMotion(new ZombieTankDeath());
                break;
            default:
                controller.AddMotion(new GenericIdle());
                // Both phases have an any-state entry in ZombieGraph; a further phase listed here
                // would need one there and a row in Speeds.
                controller.AddMotion(new WalkMotion { SupportedWalkPhases = [WalkMotion.PHASE_START, ChasePhase] });
                controller.AddMotion(new MeleeMotion());
                controller.AddMotion(new ThrowMotion());
                controller.AddMotion(new KnockBackMotion());
                controller.AddMotion(new StunedMotion());
                controller.AddMotion(new GetUpMotion());
                controller.AddMotion(new TripAndFall());
                controller.AddMotion(new LegBrokenFall());
                controller.AddMotion(new CrawlMotion());
                controller.AddMotion(new UnconsciousMotion());
                controller.AddMotion(new DeathMotion());
                controller.AddMotion(new EatCorpseMotion());
                break;
        }
    }

    /// <summary>The path-agent speeds of the kind's moving phases.</summary>
    public static MotionToSpeedMapper.MotionSpeedData[] Speeds(MonsterKind kind) => kind == MonsterKind.Worm
        ? []
        : [
            new() { phase = WalkMotion.PHASE_START, speed = kind == MonsterKind.Tank ? WalkSpeed * 0.8f : WalkSpeed },
            new() { phase = ChasePhase, speed = ChaseSpeed },
            new() { phase = CrawlMotion.PHASE_START, speed = CrawlSpeed },
        ];

    private static (AnimatorGraph Graph, AnimatorLayer Layer) Begin()
    {
        // The transitions look these parameters up by name, so the strings must match those given
        // to When. Phase picks the motion's states; form and parameter pick among them.
        var graph = new AnimatorGraph()
            .AddParameter("L0MotionPhase", AnimatorParameterType.Int)
            .AddParameter("L0MotionForm", AnimatorParameterType.Int)
            .AddParameter("L0MotionParameter", AnimatorParameterType.Int)
            .AddParameter("NormalizedAnimOffset", AnimatorParameterType.Float);
        var layer = graph.AddLayer("Base");
        return (graph, layer);
    }

    private static AnimatorGraph ZombieGraph()
    {
        var (graph, layer) = Begin();
        layer.AddState("Start", Clip(HumanoidMotion.Idle, 2f, true));
        // The entry transition starts a new animator in the idle, while the any-state one brings
        // it back whenever the idle phase is written.
        layer.AddEntryTransition("Start");
        Enter(layer, "Start", GenericIdle.PHASE_START);

        var walk = layer.AddStateMachine(nameof(WalkMotion));
        // The two events fall at the start and the middle of a clip of length 1, so one loop
        // raises FootDown twice, once for each step.
        walk.AddState("Zombie_Walk_F_5_Full_Loop", Clip(HumanoidMotion.Walk, 1f, true, WalkSpeed).AddEvent("FootDown", 0f).AddEvent("FootDown", 0.5f));
        walk.AddState("Zombie_Walk_F_6_1", Clip(HumanoidMotion.Walk, 1.1f, true, WalkSpeed));
        walk.AddState("Zombie_Walk_F_4_1", Clip(HumanoidMotion.Walk, 1.2f, true, WalkSpeed));
        walk.AddState("Zombie_Chase_3_1", Clip(HumanoidMotion.Walk, 0.6f, true, ChaseSpeed));
        walk.AddState("Zombie_Chase_3_2", Clip(HumanoidMotion.Walk, 0.65f, true, ChaseSpeed));
        walk.AddState("Zombie_Chase_2_Loop", Clip(HumanoidMotion.Walk, 0.7f, true, ChaseSpeed));
        // The path is a literal, while the state machine takes its name from nameof(WalkMotion).
        // Renaming the class would change the machine's name but not this path; the same holds for
        // the other literal paths below.
        Enter(layer, "WalkMotion.Zombie_Walk_F_5_Full_Loop", WalkMotion.PHASE_START);
        Enter(layer, "WalkMotion.Zombie_Chase_2_Loop", ChasePhase);

        State(layer, nameof(MeleeMotion), "Melee_1", Clip(HumanoidMotion.Strike, 1f, false), MeleeMotion.PHASE_START);
        State(layer, nameof(ThrowMotion), "Monster_Throw_01", Clip(HumanoidMotion.Throw, 2f, true), ThrowMotion.PHASE_START);
        var knock = layer.AddStateMachine(nameof(KnockBackMotion));
        knock.AddState("Knockback_1", Clip(HumanoidMotion.Fall, 1f, false));
        knock.AddState("KnockBack_1_into_ragdoll", Clip(HumanoidMotion.Fall, 1.2f, false));
        // The form decides between the two states, so exactly one transition fits a knock-back.
        // KnockBackMotion sets it from the hit vector: a length of 12 gives form 1 and the ragdoll
        // state, while 8, or exactly 10, gives form 0 and this one.
        layer.AddAnyStateTransition("KnockBackMotion.Knockback_1", Blend).When("L0MotionPhase", AnimatorConditionMode.Equals, KnockBackMotion.PHASE_START).When("L0MotionForm", AnimatorConditionMode.Equals, 0);
        layer.AddAnyStateTransition("KnockBackMotion.KnockBack_1_into_ragdoll", Blend).When("L0MotionPhase", AnimatorConditionMode.Equals, KnockBackMotion.PHASE_START).When("L0MotionForm", AnimatorConditionMode.Equals, 1);

        var stun = layer.AddStateMachine(nameof(StunedMotion));
        // The order is part of the contract with the motion's parameter, which is the index plus
        // one: 1 is Head_Stun, 3 is LeftHand_Stun, 5 is Left_Leg_Stun. Parameter 0 matches none,
        // and reordering the names would play the wrong stun.
        string[] stuns = ["Head_Stun", "RightHand_Stun", "LeftHand_Stun", "Right_Leg_Stun", "Left_Leg_Stun"];
        for (var i = 0; i < stuns.Length; i++)
        {
            stun.AddState(stuns[i], Clip(HumanoidMotion.Stun, 1f, false));
            layer.AddAnyStateTransition("StunedMotion." + stuns[i], Blend).When("L0MotionPhase", AnimatorConditionMode.Equals, StunedMotion.PHASE_START).When("L0MotionParameter", AnimatorConditionMode.Equals, i + 1);
        }

        // Kept out of the array above, where it would gain an entry on parameter 6.
        stun.AddState("Monster_Taunt_02", Clip(HumanoidMotion.Strike, 1f, false));

        var getUp = layer.AddStateMachine(nameof(GetUpMotion));
        getUp.AddState("Zombie_Crawl_1_to_Stand", Clip(HumanoidMotion.GetUp, 1.5f, false));
        getUp.AddState("Zombie_Crawl_2_to_Stand", Clip(HumanoidMotion.GetUp, 1.6f, false));
        getUp.AddState("standing_up_from_back", Clip(HumanoidMotion.GetUp, 1.8f, false));
        // These three conditions overlap, so they go from narrow to wide and their order must
        // stay. Parameter 0 (face up) takes this state whatever the form; with parameter 1, form 0
        // takes Zombie_Crawl_1_to_Stand and form 1 falls through to the last, which tests the
        // phase alone. Moved to the front, that last one would fit every get-up.
        layer.AddAnyStateTransition("GetUpMotion.standing_up_from_back", Blend).When("L0MotionPhase", AnimatorConditionMode.Equals, GetUpMotion.PHASE_START).When("L0MotionParameter", AnimatorConditionMode.Equals, 0);
        layer.AddAnyStateTransition("GetUpMotion.Zombie_Crawl_1_to_Stand", Blend).When("L0MotionPhase", AnimatorConditionMode.Equals, GetUpMotion.PHASE_START).When("L0MotionForm", AnimatorConditionMode.Equals, 0);
        layer.AddAnyStateTransition("GetUpMotion.Zombie_Crawl_2_to_Stand", Blend).When("L0MotionPhase", AnimatorConditionMode.Equals, GetUpMotion.PHASE_START);

        // The space in this state's name is part of its path, so a lookup has to spell it the same
        // way.
        State(layer, nameof(TripAndFall), "Zombie_Stand to_Crawl_2", Clip(HumanoidMotion.Fall, 1f, false), TripAndFall.PHASE_START);
        State(layer, nameof(LegBrokenFall), "Zombie_Stand_Hit_to_Crawl_1", Clip(HumanoidMotion.Fall, 1f, false), LegBrokenFall.PHASE_START);
        State(layer, nameof(CrawlMotion), "Zombie_Crawl_1_Loop", Clip(HumanoidMotion.Crawl, 1.5f, true, CrawlSpeed), CrawlMotion.PHASE_START);
        State(layer, nameof(UnconsciousMotion), "Lay_Dead_Still", Clip(HumanoidMotion.Lie, 2f, true), UnconsciousMotion.PHASE_START);
        State(layer, nameof(DeathMotion), "Zombie_Death_Hit_Back_1", Clip(HumanoidMotion.Death, 1.2f, false), DeathMotion.PHASE_START);
        State(layer, nameof(EatCorpseMotion), "Zombie_Eating", Clip(HumanoidMotion.Crawl, 2f, true), EatCorpseMotion.PHASE_START);
        return graph;
    }

    private static AnimatorGraph TankGraph()
    {
        var (graph, layer) = Begin();
        // Kept in a variable because the walk transition is added to it further down.
        var start = layer.AddState("Start", Clip(HumanoidMotion.Idle, 2.4f, true));
        layer.AddEntryTransition("Start");
        Enter(layer, "Start", GenericIdle.PHASE_START);
        var walk = layer.AddStateMachine(nameof(ZombieTankWalk));
        // Plays once as the lead-in, then passes to WalkLoop at its exit time without any
        // condition.
        walk.AddState("WalkMotion", Clip(HumanoidMotion.Walk, 1.2f, false, WalkSpeed * 0.8f))
            .AddTransition("ZombieTankWalk.WalkLoop", Blend).hasExitTime = true;
        var loop = walk.AddState("WalkLoop", Clip(HumanoidMotion.Walk, 1.2f, false, WalkSpeed * 0.8f));
        // The clip itself does not loop; the state repeats by a transition to itself when it
        // reaches its exit time. That is why canTransitionToSelf is set: without it the walk would
        // stop after one pass.
        var again = loop.AddTransition("ZombieTankWalk.WalkLoop", Blend);
        again.hasExitTime = true;
        again.canTransitionToSelf = true;
        // The tank's strike and death have their own state machines but answer to the zombie
        // motions' phase numbers.
        State(layer, nameof(ZombieTankMelee), "Melee_1", Clip(HumanoidMotion.Strike, 1.4f, false), MeleeMotion.PHASE_START);
        State(layer, nameof(ZombieTankDeath), "Zombie_Tank_Death_1", Clip(HumanoidMotion.Death, 1.6f, false), DeathMotion.PHASE_START);

        // The walk is entered from the idle and the strike, not from any state: the walk phase stays written while
        // the tank walks, and an any-state entry would pull it out of its loop back to the start of the walk.
        start.AddTransition("ZombieTankWalk.WalkMotion", Blend).When("L0MotionPhase", AnimatorConditionMode.Equals, WalkMotion.PHASE_START);
        // State returns nothing, so the strike's state is fetched by name, which works only after
        // the State call above has added it.
        FindState(layer, nameof(ZombieTankMelee), "Melee_1").AddTransition("ZombieTankWalk.WalkMotion", Blend).When("L0MotionPhase", AnimatorConditionMode.Equals, WalkMotion.PHASE_START);
        return graph;
    }

    /// <summary>
    /// Names are compared exactly, and First throws an InvalidOperationException when the machine
    /// or the state is missing, so a misspelt name fails while the graph is being built.
    /// </summary>
    private static AnimatorState FindState(AnimatorLayer layer, string machine, string state) =>
        layer.stateMachines.First(m => m.name == machine).states.First(s => s.name == state);

    private static AnimatorGraph WormGraph()
    {
        var (graph, layer) = Begin();
        var idle = layer.AddStateMachine("Idle");
        idle.AddState("Idle", Clip(HumanoidMotion.Idle, 2f, true));
        // Paths read machine, then state; here both happen to be called Idle.
        layer.AddEntryTransition("Idle.Idle");
        Enter(layer, "Idle.Idle", GenericIdle.PHASE_START);
        State(layer, "Spawn", "Uprise", Clip(HumanoidMotion.GetUp, 1.5f, false), GenericSpawn.PHASE_START);
        var spit = layer.AddStateMachine("RangeAttack");
        // The spit leaves the mouth at the height of each clip's lunge.
        spit.AddState("SpitSlow", Clip(HumanoidMotion.Strike, 1.6f, false).AddEvent(ShotEventRelay.ShotEvent, 0.55f));
        spit.AddState("Spit", Clip(HumanoidMotion.Strike, 0.8f, false).AddEvent(ShotEventRelay.ShotEvent, 0.45f));
        // Parameter 0 plays the slow spit; any other value falls through to the next transition,
        // which tests only the phase and so has to stay second.
        layer.AddAnyStateTransition("RangeAttack.SpitSlow", Blend).When("L0MotionPhase", AnimatorConditionMode.Equals, GenericRangeAttack.PHASE_START).When("L0MotionParameter", AnimatorConditionMode.Equals, 0);
        layer.AddAnyStateTransition("RangeAttack.Spit", Blend).When("L0MotionPhase", AnimatorConditionMode.Equals, GenericRangeAttack.PHASE_START);
        State(layer, "Pain", "InPain", Clip(HumanoidMotion.Stun, 0.8f, false), GenericPain.PHASE_START);
        State(layer, "Death", "Death", Clip(HumanoidMotion.Death, 1.5f, false), GenericDeath.PHASE_START);
        return graph;
    }

    /// <summary>
    /// With the default speed of 0 the motion vector is zero, so only clips given a speed, the
    /// walks and the crawl, carry the body forward.
    /// </summary>
    private static AnimationClip Clip(HumanoidMotion motion, float length, bool loop, float speed = 0f) =>
        AnimationClip.Create(motion, length, loop, new Vector3(0f, 0f, speed));

    /// <summary>
    /// Adds a new state machine on each call, so it suits machines with a single state; those with
    /// several are built by hand. For example, "MeleeMotion" and "Melee_1" give the path
    /// "MeleeMotion.Melee_1".
    /// </summary>
    private static void State(AnimatorLayer layer, string machine, string state, AnimationClip clip, int phase)
    {
        layer.AddStateMachine(machine).AddState(state, clip);
        Enter(layer, machine + "." + state, phase);
    }

    /// <summary>
    /// Tests the phase and nothing else; where form or parameter must choose the state, the
    /// transition is written out with a further When.
    /// </summary>
    private static void Enter(AnimatorLayer layer, string path, int phase) =>
        layer.AddAnyStateTransition(path, Blend).When("L0MotionPhase", AnimatorConditionMode.Equals, phase);
}
