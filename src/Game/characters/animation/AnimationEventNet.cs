namespace Quillfrost.Characters;

/// <summary>The animation events that travel as prop command 11, by the byte at the start of its payload.</summary>
public enum AnimationEventNet : byte
{
    Whoosh = 0,
    GroundPound = 1,
    GroundPound_FX = 2,
    AnimEvent_Stun = 3,
    AnimEvent_Death = 4,
    BodyFallImpact = 5,
    FootDown = 6,
    FootDown_Run = 7,

    /// <summary>The number of events, the size of the replay table.</summary>
    MAX = 8,
}
