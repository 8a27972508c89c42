using Engine.Characters;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

/// <summary>The worm's idle: the generic idle on the state ".Idle.Idle".</summary>
public class Worm_Idle : GenericIdle
{
    public override string StateMachineName => "Idle";

    public override void LoadAnimatorData() => AddEnteredState("Idle", out _, out _);
}

/// <summary>The worm's rise from the ground: the generic spawn on ".Spawn.Uprise", the ragdoll kinematic while it plays.</summary>
public class Worm_Spawn : GenericSpawn
{
    public PropShell? propShell;

    public override string StateMachineName => "Spawn";

    public override void LoadAnimatorData() => AddEnteredState("Uprise", out _, out _);

    public override bool Activate(MotionBase? previousMotion)
    {
        propShell = FindProp();
        if (propShell?.ppm is { } ragdoll)
        {
            ragdoll.mode = RagdollMode.Kinematic;
        }

        return base.Activate(previousMotion);
    }

    public override void Deactivate()
    {
        if (propShell?.ppm is { } ragdoll)
        {
            ragdoll.mode = RagdollMode.Active;
        }

        base.Deactivate();
    }
}

/// <summary>The worm's spit: the generic range attack on ".RangeAttack.SpitSlow" and ".RangeAttack.Spit".</summary>
public class Worm_RangeAttack_Motion : GenericRangeAttack
{
    public override string StateMachineName => "RangeAttack";

    public override void LoadAnimatorData()
    {
        AddEnteredState("SpitSlow", out _, out _);
        AddEnteredState("Spit", out _, out _);
    }
}

/// <summary>The worm's pain: the generic pain on ".Pain.InPain".</summary>
public class Worm_Pain_Motion : GenericPain
{
    public override string StateMachineName => "Pain";

    public override void LoadAnimatorData() => AddEnteredState("InPain", out _, out _);
}

/// <summary>The worm's death: the generic death on ".Death.Death", with the ragdoll's angular pinning switched off first.</summary>
public class Worm_Death : GenericDeath
{
    public PropShell? propShell;

    public override string StateMachineName => "Death";

    public override void LoadAnimatorData() => AddEnteredState("Death", out _, out _);

    public override bool Activate(MotionBase? previousMotion)
    {
        propShell = FindProp();
        if (propShell?.ppm is { } ragdoll)
        {
            ragdoll.angularPinning = false;
        }

        return base.Activate(previousMotion);
    }
}
