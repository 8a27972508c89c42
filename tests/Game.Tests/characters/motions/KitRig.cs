using System.Numerics;
using Engine.Characters;
using Engine.Messaging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Characters.Motions;

/// <summary>
/// A hosted monster of one of the kit's kinds (zombie, tank, worm) on a floor, in a fresh net-objects host at 1/60 s
/// a frame, with its parts at hand and the throw messages it sends recorded.
/// </summary>
internal sealed class KitRig : IDisposable
{
    private readonly MessageHandler pickup;
    private readonly MessageHandler release;
    private string listening = string.Empty;

    public KitRig(MonsterKind kind, Vector3 at = default, uint propId = 7, Action<SceneObject>? dress = null)
    {
        Host = NetObjHost.Create();
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        Prop = NetObjHost.MakeProp(PROP_TYPE.PROP_NPC, propId, HostingState.Hosting, build: o =>
        {
            o.Transform.Position = at;
            Character = MonsterKit.Dress(o, kind, new Color(0.5f, 0.7f, 0.4f));
            dress?.Invoke(Character.SceneObject);
        }, name: kind.ToString());
        pickup = m => Sent.Add((m.Type, null));
        release = m => Sent.Add((m.Type, m.Data as bool?));

        // Hosting spreads the monster's updates over three frames; here every frame updates, so steps are exact.
        Prop.ac!.useSpreadUpdate = false;

        // The controller starts in the first frame and runs its first update in the second.
        Step(2);
    }

    public NetObjHost Host { get; }

    public PropShell Prop { get; }

    public Transform Character { get; private set; } = null!;

    public MotionController Controller => Prop.mc!;

    public AIInputSource Input => Prop.SceneObject.GetComponent<AIInputSource>()!;

    public Animator Animator => Character.SceneObject.GetComponent<Animator>()!;

    public MotionControllerLayer Layer => Controller.Layers[0];

    public ref MotionLayerState State => ref Controller.State.AnimatorStates[0];

    /// <summary>The throw messages heard at the monster's own key: their type and boolean data.</summary>
    public List<(string Type, bool? Data)> Sent { get; } = [];

    public T Motion<T>()
        where T : MotionBase => Controller.GetMotion<T>()!;

    /// <summary>Listens for the throw messages addressed to the monster's own object.</summary>
    public void ListenForThrows()
    {
        listening = Character.SceneObject.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        MessageBus.Subscribe(ThrowMotion.PickupMessage, listening, pickup);
        MessageBus.Subscribe(ThrowMotion.ReleaseMessage, listening, release);
    }

    public int Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps until the condition holds, at most the frames given; answers whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int frames = 600)
    {
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Sends a combat message with the id, hit point and hit vector to the monster's controller.</summary>
    public void SendCombat(int id, Vector3 hitPoint, Vector3 hitVector = default)
    {
        var message = CombatMessage.Allocate();
        message.Recipient = Controller;
        message.Type = Controller.MessageKey;
        message.Id = id;
        message.Defender = Controller.SceneObject;
        message.HitPoint = hitPoint;
        message.HitVector = hitVector;
        MessageBus.Send(message);
    }

    public void Dispose()
    {
        if (listening.Length > 0)
        {
            MessageBus.Unsubscribe(ThrowMotion.PickupMessage, listening, pickup);
            MessageBus.Unsubscribe(ThrowMotion.ReleaseMessage, listening, release);
        }

        Host.Dispose();
    }
}
