namespace Quillfrost.Cartmode;

/// <summary>Where an <see cref="ArcadeCar"/> takes its inputs from, asked once each physics step (while it is controllable). Main thread.</summary>
public interface IArcadeCarInput
{
    /// <summary>Steering, −1 (left) to 1 (right).</summary>
    float Steering();

    /// <summary>Throttle, −1 (reverse) to 1 (forward).</summary>
    float Accelerate();

    /// <summary>A request to reset the car onto the ground below it.</summary>
    bool Boost();

    /// <summary>A hand-brake request.</summary>
    bool HandBreak();
}
