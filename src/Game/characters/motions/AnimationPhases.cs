namespace Quillfrost.Characters;

/// <summary>
/// The animation phases the monsters' motions write into layer 0 of their animation state ("L0MotionPhase"); the
/// monsters' state machines enter their motions' states on these numbers, and the motion-state sync sends them to
/// the other peers. 0 means no phase.
/// </summary>
public static class AnimationPhases
{
    public const int Unknown = 0;

    public const int GenericIdle = 100;
    public const int GenericSpawn = 2002;

    public const int Walk = 9000;
    public const int Melee = 9001;
    public const int Death = 9002;
    public const int LegBrokenFall = 9003;
    public const int Crawl = 9004;
    public const int TripAndFall = 9005;
    public const int GetUp = 9006;
    public const int KnockBack = 9007;
    public const int Throw = 9008;
    public const int Stun = 9100;
    public const int EatCorpse = 9200;
    public const int Unconscious = 9300;
    public const int GenericRangeAttack = 9500;
    public const int GenericPain = 9510;
    public const int GenericAttack = 9600;
}
