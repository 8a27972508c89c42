using Engine.Messaging;

namespace Quillfrost.Characters;

/// <summary>
/// The monster's death: started by the combat message 1108 for its own object with the killing blow's direction as
/// parameter; the phase stays written (no auto-clear), no motion may take over and it never ends by itself. The body
/// slides with the death animation, its path agent following only near the navigation mesh. The tank's death reuses
/// it with its own state.
/// </summary>
public class DeathMotion : HeldDeathMotion
{
    public const int PHASE_START = AnimationPhases.Death;

    public int STATE_Start = -1;
    public int STATE_Zombie_Death_Hit_Back_1 = -1;

    public override void LoadAnimatorData()
    {
        STATE_Start = AddLayerStartState();
        STATE_Zombie_Death_Hit_Back_1 = AddEnteredState("Zombie_Death_Hit_Back_1", out _, out _);
    }

    protected override bool TryTakeMessage(Message message, out int parameter)
    {
        parameter = 0;
        if (!IsCombatForMe(message, CombatMessageIds.MSG_DEFENDER_KILLED, out var combat))
        {
            return false;
        }

        parameter = HitDirectionParameter(combat.HitPoint);
        return true;
    }
}
