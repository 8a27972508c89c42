using System.Numerics;
using Engine.Characters;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.GameRigs;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// A capsule-figure monster prop (the stage's idle, walk and death motions, skinned animator, input source and
/// animation-event handler) on a floor, hosted here or by another client, in a net-objects host whose scene server
/// records what it is sent. Its parts are at hand; frames run at 1/60 s.
/// </summary>
internal sealed class MonsterRig : IDisposable
{
    private MonsterRig(NetObjHost? host, HostingState hosting, uint propId, Vector3 at)
    {
        Host = host;
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        Prop = NetObjHost.MakeProp(PROP_TYPE.PROP_NPC, propId, hosting, build: o =>
        {
            o.Transform.Position = at;
            Figure = MonsterStage.Dress(o, MonsterStage.Graph(), new Color(0.8f, 0.3f, 0.2f));
        }, name: "monster");
    }

    /// <summary>The test's net-objects host; none when the caller brought its own.</summary>
    public NetObjHost? Host { get; }

    public PropShell Prop { get; }

    public CapsuleFigure Figure { get; private set; } = null!;

    public MotionController Controller => Prop.mc!;

    public SkinnedAnimator Skinned => Prop.SceneObject.GetComponent<SkinnedAnimator>()!;

    public AnimationEventHandler Events => Figure.Character!.SceneObject.GetComponent<AnimationEventHandler>()!;

    public AIInputSource Input => Prop.SceneObject.GetComponent<AIInputSource>()!;

    public Animator Animator => Figure.Animator!;

    public StageWalk Walk => Controller.GetMotion<StageWalk>()!;

    public StageDeath Death => Controller.GetMotion<StageDeath>()!;

    public int Phase => Animator.GetInteger(AnimatorParamID.MOTION_PHASE_NAMES_0);

    /// <summary>A monster in a fresh net-objects host.</summary>
    public static MonsterRig Create(HostingState hosting = HostingState.Hosting, uint propId = 7, bool fullRemotePuppetSimulation = true)
    {
        var host = NetObjHost.Create();
        Quillfrost.Core.Facade.FullRemotePuppetSimulation = fullRemotePuppetSimulation;
        return new(host, hosting, propId, Vector3.Zero);
    }

    /// <summary>A monster in the caller's running host (its registry, scene server and frames).</summary>
    public static MonsterRig In(HostingState hosting, uint propId, Vector3 at) => new(null, hosting, propId, at);

    public int Step(int frames = 1) => Host!.Step(frames);

    public void Dispose() => Host?.Dispose();
}
