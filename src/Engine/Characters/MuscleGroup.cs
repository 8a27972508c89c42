namespace Engine.Characters;

/// <summary>The body part a ragdoll muscle belongs to.</summary>
public enum MuscleGroup
{
    Hips = 0,
    Spine = 1,
    Head = 2,
    Arm = 3,
    Hand = 4,
    Leg = 5,
    Foot = 6,
    Tail = 7,
    Prop = 8,
}
