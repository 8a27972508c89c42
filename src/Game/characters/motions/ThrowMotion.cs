using System.Globalization;
using Engine.Characters;
using Engine.Messaging;

namespace Quillfrost.Characters;

/// <summary>
/// The monster's throw: started and kept by input key 9008. While the layer plays its state it tells the throw
/// handler on the monster's own object when to pick a prop up (normalized time past 0.184) and when to let go (past
/// 0.55), once in each loop of the animation; leaving the motion always sends a last release with false. The handler
/// reads <see cref="progress"/> to hold the animation while it waits for the prop.
/// </summary>
public class ThrowMotion : QftMotion
{
    public const int PHASE_START = AnimationPhases.Throw;

    /// <summary>The bus type of the pick-up message (no data).</summary>
    public const string PickupMessage = "Throw_Pickup";

    /// <summary>The bus type of the release message (data: whether it is the animation's release point).</summary>
    public const string ReleaseMessage = "Throw_Release";

    public const float PickupAt = 0.184f;
    public const float ReleaseAt = 0.55f;

    // Boxed once, so a release sends no new object.
    private static readonly object ProperRelease = true;
    private static readonly object CutShort = false;

    private int cachedFor;

    public bool pickUpStuff;
    public bool stuffthrown;
    public float loopCount;
    public float progress;

    /// <summary>The recipient key of the throw messages: the decimal instance id of the monster's own object.</summary>
    public string cachedID = string.Empty;

    public int STATE_Monster_Throw_01 = -1;

    public ThrowMotion()
    {
        Priority = 11f;
        Phase = PHASE_START;
    }

    public override void LoadAnimatorData() => STATE_Monster_Throw_01 = AddEnteredState("Monster_Throw_01", out _, out _);

    public override bool TestActivate() => TestInputKeyActivate(PHASE_START);

    public override bool TestUpdate() => TestInputKeyUpdate(PHASE_START);

    public override bool TestInterruption(MotionBase? motion) => true;

    public override bool Activate(MotionBase? previousMotion)
    {
        progress = 0f;
        loopCount = 0f;
        pickUpStuff = false;
        stuffthrown = false;
        if (Controller is { } controller)
        {
            // The key text is made once per object rather than at every throw.
            int id = controller.CharacterTransform.SceneObject.InstanceId;
            if (id != cachedFor || cachedID.Length == 0)
            {
                cachedFor = id;
                cachedID = id.ToString(CultureInfo.InvariantCulture);
            }
        }

        WritePhase(PHASE_START, true);
        return base.Activate(previousMotion);
    }

    public override void Update(float deltaTime, int updateIndex)
    {
        if (Layer is not { } layer || layer.AnimatorStateID != STATE_Monster_Throw_01)
        {
            return;
        }

        progress = layer.AnimatorStateNormalizedTime - loopCount;
        if (progress > PickupAt && !pickUpStuff)
        {
            Send(PickupMessage, null);
            pickUpStuff = true;
        }

        if (!stuffthrown && progress > ReleaseAt)
        {
            Send(ReleaseMessage, ProperRelease);
            stuffthrown = true;
        }

        if (progress > 1f)
        {
            pickUpStuff = false;
            stuffthrown = false;
            loopCount += 1f;
        }
    }

    public override void Deactivate()
    {
        Send(ReleaseMessage, CutShort);
        base.Deactivate();
    }

    private void Send(string type, object? data)
    {
        if (cachedID.Length > 0)
        {
            MessageBus.Send(type, data, this, cachedID);
        }
    }
}
