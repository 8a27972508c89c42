namespace Engine.Sequencing;

/// <summary>What one evaluation of a sequence graph tells its behaviours.</summary>
public readonly record struct FrameData(double time, float deltaTime, double effectiveSpeed, float weight);
