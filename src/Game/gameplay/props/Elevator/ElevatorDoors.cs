using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Engine.Timing;

namespace Quillfrost.Gameplay;

/// <summary>
/// A stop's door animation: two door cubes that slide apart as the state's normalized time runs from 0 (closed) to
/// 1 (open) at <see cref="speed"/> per second of game time; a negative speed plays it backward. Like a clip's events
/// it sends messages to its object at the ends it passes: "DoorsOpeningSoundPlay" when a forward play leaves 0 and
/// "DoorsClosingTimer" when it reaches 1, "DoorsClosingSoundPlay" when a backward play leaves 1 (the door's close
/// end, which a clip played backward would never raise). The elevator reads <see cref="speed"/> in those handlers to
/// tell the directions apart. Main thread. Content type.
/// </summary>
[ContentType]
public sealed class ElevatorDoors : Component
{
    /// <summary>The left door; it slides by -<see cref="openOffset"/> (local).</summary>
    public Transform? leftDoor;

    /// <summary>The right door; it slides by +<see cref="openOffset"/> (local).</summary>
    public Transform? rightDoor;

    /// <summary>How far each door slides from its closed place when fully open (local units of its parent).</summary>
    public Vector3 openOffset = new(0.55f, 0, 0);

    /// <summary>The clip's name, which the elevator takes as its door clip.</summary>
    public string clipName = "ElevatorDoorsAnim_open";

    /// <summary>Normalized time: 0 closed, 1 open.</summary>
    public float normalizedTime { get; private set; }

    /// <summary>Normalized time per second; negative plays backward, 0 stands.</summary>
    public float speed { get; private set; }

    /// <summary>Whether the doors move now.</summary>
    public bool isPlaying => speed != 0;

    private Vector3 leftClosed;
    private Vector3 rightClosed;

    /// <summary>Plays the doors from their start (closed) when <paramref name="playSpeed"/> is positive, or from their end (open) when negative.</summary>
    public void Play(float playSpeed)
    {
        if (!float.IsFinite(playSpeed) || playSpeed == 0)
        {
            return;
        }

        speed = playSpeed;
        normalizedTime = playSpeed > 0 ? 0 : 1;
        Place();
        SendMessage(playSpeed > 0 ? "DoorsOpeningSoundPlay" : "DoorsClosingSoundPlay");
    }

    protected override void Awake()
    {
        leftClosed = leftDoor?.LocalPosition ?? Vector3.Zero;
        rightClosed = rightDoor?.LocalPosition ?? Vector3.Zero;
    }

    protected override void Update()
    {
        if (speed == 0)
        {
            return;
        }

        normalizedTime = Math.Clamp(normalizedTime + (speed * Time.DeltaTime), 0, 1);
        Place();
        if (speed > 0 && normalizedTime >= 1)
        {
            // The message reads the speed of the play that ended, as a clip event would.
            SendMessage("DoorsClosingTimer");
            speed = 0;
        }
        else if (speed < 0 && normalizedTime <= 0)
        {
            speed = 0;
        }
    }

    private void Place()
    {
        if (leftDoor is not null)
        {
            leftDoor.LocalPosition = leftClosed - (openOffset * normalizedTime);
        }

        if (rightDoor is not null)
        {
            rightDoor.LocalPosition = rightClosed + (openOffset * normalizedTime);
        }
    }
}
