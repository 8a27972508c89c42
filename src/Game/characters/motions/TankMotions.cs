namespace Quillfrost.Characters;

/// <summary>
/// The tank's walk: the zombie walk on ".ZombieTankWalk.WalkMotion", which leads into the looping ".WalkLoop"; the
/// loop's transition onto itself counts as the motion's own.
/// </summary>
public class ZombieTankWalk : WalkMotion
{
    public int STATE_WalkMotion = -1;
    public int STATE_WalkLoop = -1;
    public int TRANS_WalkMotion_WalkLoop = -1;
    public int TRANS_WalkLoop_WalkLoop = -1;

    public override void LoadAnimatorData()
    {
        STATE_WalkMotion = AddEnteredState("WalkMotion", out _, out _);
        STATE_WalkLoop = AddState("WalkLoop");
        TRANS_WalkMotion_WalkLoop = AddTransition("WalkMotion", "WalkLoop");
        TRANS_WalkLoop_WalkLoop = AddTransition("WalkLoop", "WalkLoop");
    }
}

/// <summary>The tank's strike: the zombie melee on ".ZombieTankMelee.Melee_1".</summary>
public class ZombieTankMelee : MeleeMotion
{
    public override void LoadAnimatorData() => STATE_Melee_1 = AddEnteredState("Melee_1", out _, out _);
}

/// <summary>The tank's death: the zombie death on ".ZombieTankDeath.Zombie_Tank_Death_1".</summary>
public class ZombieTankDeath : DeathMotion
{
    public int STATE_Zombie_Tank_Death_1 = -1;

    public override void LoadAnimatorData() => STATE_Zombie_Tank_Death_1 = AddEnteredState("Zombie_Tank_Death_1", out _, out _);
}
