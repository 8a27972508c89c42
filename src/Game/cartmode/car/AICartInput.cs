using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>
/// A wandering input for carts other than the player's: a constant throttle and a steering that eases toward a new
/// target in [−0.1, 0.1) every <see cref="ChangeDirectionFrequency"/> seconds of the game clock (frozen while the game
/// is paused), drawn from the global random generator. Main thread.
/// </summary>
[ContentType]
public sealed class AICartInput : Component, IArcadeCarInput
{
    public ArcadeCar? car;

    /// <summary>Seconds between steering targets.</summary>
    public float ChangeDirectionFrequency = 1f;

    /// <summary>The constant throttle.</summary>
    public float accelerateInput = 1f;

    public float nextChangetime;

    public float steeringValue;

    public float steeringValueTarget;

    /// <summary>Asked each physics step by the car: the steering eased toward its target, which changes on time.</summary>
    public float Steering()
    {
        var delta = TimeTracker.deltaTime;
        nextChangetime -= delta;
        if (nextChangetime < 0f)
        {
            nextChangetime = ChangeDirectionFrequency;
            steeringValueTarget = (RandomKeeper.globalRandom.NextFloat() * 0.2f) - 0.1f;
        }

        steeringValue += (steeringValueTarget - steeringValue) * Math.Clamp(delta * 3f, 0f, 1f);
        return steeringValue;
    }

    public float Accelerate() => accelerateInput;

    public bool Boost() => false;

    public bool HandBreak() => false;

    protected override void Awake()
    {
        if (car is not null)
        {
            car.input = this;
        }

        nextChangetime = ChangeDirectionFrequency;
    }
}
