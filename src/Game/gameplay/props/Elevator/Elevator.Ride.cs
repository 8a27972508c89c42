using System.Globalization;
using System.Numerics;
using Engine.Logging;
using Engine.Timing;

namespace Quillfrost.Gameplay;

// The go sequence, the doors, the floor counters and the car's sound ramps of a stop.
public sealed partial class Elevator
{
    /// <summary>How fast the car sound's volume and pitch ramp, per second.</summary>
    public const float RampRate = 0.9f;

    /// <summary>The go button: reads the typed floor and starts the ride there, or opens these doors for this floor.</summary>
    public void Go()
    {
        if (!TryReadFloor(InputFloor, out var floor))
        {
            Refuse();
            return;
        }

        TargetFloor = floor;
        var found = floor == CurrentFloor;
        if (!found)
        {
            foreach (var stop in Elevators)
            {
                if (!Exists(stop) || stop.CurrentFloor != TargetFloor)
                {
                    continue;
                }

                found = true;
                ElvFound = true;
                target = stop;
                TargetElvAnim = stop.DoorsAnim;
                TargetElvTextInside = stop.TextInside;
                TargetElvTextOutside = stop.TextOutside;
                TargetSoundFX = stop.SoundFX;
                Play(BtnSoundFX, ElevatorBtn, ElevatorBtnVolume);
                ElevatorFloor = TargetFloor;
                stop.ElevatorFloor = TargetFloor;
                FloorCount = CurrentFloor;
                Routines.CallDelayed(1f, ElevatorGO, this);
                Light(ElevatorGoBtn, true);
                Moving = true;
                ridingStop = this;
                rideTarget = stop;
                Log.Info($"Elevator: ride from floor {CurrentFloor} to floor {TargetFloor}");
                break;
            }
        }

        if (!found)
        {
            // A floor this shaft has no stop for.
            Refuse();
            return;
        }

        InputFloor = string.Empty;
        if (TargetFloor != CurrentFloor)
        {
            DoorsClosing();
        }
        else if (!isOpen)
        {
            isOpen = true;
            ButtonsReset();
            DoorsOpening();
        }
    }

    /// <summary>Reads typed floor digits: at most three characters of a whole number; "0-1" stands for floor -99.</summary>
    public static bool TryReadFloor(string input, out int floor)
    {
        floor = 0;
        if (string.IsNullOrEmpty(input) || input.Length > MaxInputLength)
        {
            return false;
        }

        if (input == "0-1")
        {
            input = "-99";
        }

        return int.TryParse(input, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out floor);
    }

    private void Refuse()
    {
        ButtonsReset();
        InputFloor = string.Empty;
        Play(BtnSoundFX, ElevatorError, ElevatorErrorVolume);
    }

    /// <summary>Opens this stop's doors.</summary>
    public void DoorsOpening()
    {
        TargetFloor = 0;
        TextsUpdate();
        DoorsAnim?.Play(DoorsAnimSpeed);
        ButtonsReset();
    }

    /// <summary>Closes this stop's doors when they are open.</summary>
    public void DoorsClosing()
    {
        if (!isOpen)
        {
            return;
        }

        DoorsAnim?.Play(-DoorsAnimSpeed);
        isOpen = false;
        Light(ElevatorOpenButton, false);
    }

    /// <summary>Door event: the opening finished; the doors close after <see cref="CloseDelay"/> and the buttons work again.</summary>
    public void DoorsClosingTimer()
    {
        if (DoorsAnim is not { speed: > 0 })
        {
            return;
        }

        Routines.CallDelayed(CloseDelay, DoorsClosing, this);
        isOpen = true;
        ClearMoving();
    }

    /// <summary>Door event: the doors start closing.</summary>
    public void DoorsClosingSoundPlay()
    {
        if (DoorsAnim is { speed: < 0 })
        {
            Play(SoundFX, DoorsClose, DoorsCloseVolume);
        }
    }

    /// <summary>Door event: the doors start opening.</summary>
    public void DoorsOpeningSoundPlay()
    {
        if (DoorsAnim is { speed: > 0 })
        {
            Play(SoundFX, DoorsOpen, DoorsOpenVolume);
        }
    }

    /// <summary>The typed numbers and the go button go dark.</summary>
    public void ButtonsReset()
    {
        foreach (var button in pressedButtons)
        {
            Light(button, false);
        }

        pressedButtons.Clear();
        Light(ElevatorGoBtn, false);
    }

    /// <summary>The other stops' displays show where the car is.</summary>
    public void TextsUpdate()
    {
        foreach (var stop in Elevators)
        {
            if (Exists(stop))
            {
                stop.ShowFloor(ElevatorFloor);
            }
        }
    }

    /// <summary>The car leaves: the displays count, and the move sound ramps up from silence at half pitch.</summary>
    public void ElevatorGO()
    {
        ElvFound = false;
        Routines.Run(FloorsCounterInside(), this);
        Play(SoundFX, ElevatorMove, 0f, loop: true, pitch: 0.5f);
        SpeedUp = true;
        SlowDown = false;
    }

    /// <summary>The car nears its floor: the move sound ramps down.</summary>
    public void SlowDownStart()
    {
        SlowDown = true;
        SpeedUp = false;
    }

    /// <summary>The bell on this stop's car sound.</summary>
    public void BellSoundPlay() => Play(SoundFX, Bell, BellVolume);

    /// <summary>The bell at the target stop; this stop's car sound returns to its own pitch.</summary>
    public void TargetBellSoundPlay()
    {
        foreach (var stop in Elevators)
        {
            if (Exists(stop) && stop.CurrentFloor == TargetFloor)
            {
                Play(stop.SoundFX, Bell, BellVolume);
            }
        }

        if (SoundFX is not null)
        {
            SoundFX.pitch = 1f;
        }

        TextsUpdate();
    }

    /// <summary>The target stop's doors open.</summary>
    public void TargetElvOpening()
    {
        TextsUpdate();
        if (Exists(TargetElvAnim))
        {
            TargetElvAnim.Play(DoorsAnimSpeed);
        }

        ButtonsReset();
        target = null;
    }

    /// <summary>The car comes to this stop: one floor per <see cref="OneFloorTime"/>, then the bell.</summary>
    private IEnumerator<Wait> FloorsCounter()
    {
        // Bounded by the distance, so a floor changed meanwhile cannot keep it counting.
        for (var steps = Math.Abs(CurrentFloor - FloorCount) + 1; steps > 0; steps--)
        {
            ShowFloor(FloorCount);
            if (FloorCount == CurrentFloor)
            {
                BellSoundPlay();
                yield break;
            }

            yield return Wait.Seconds(OneFloorTime);
            FloorCount += Math.Sign(CurrentFloor - FloorCount);
        }
    }

    /// <summary>The ride: one floor per <see cref="OneFloorTime"/>, slowing one floor before the target; on arrival the player is moved there.</summary>
    private IEnumerator<Wait> FloorsCounterInside()
    {
        var direction = Math.Sign(TargetFloor - CurrentFloor);
        for (var steps = Math.Abs(TargetFloor - FloorCount) + 1; steps > 0; steps--)
        {
            ShowFloor(FloorCount);
            if (Math.Abs(TargetFloor - FloorCount) == 1)
            {
                Routines.CallDelayed(OneFloorTime * 0.5f, SlowDownStart, this);
            }

            if (TargetFloor == FloorCount || direction == 0)
            {
                yield break;
            }

            yield return Wait.Seconds(OneFloorTime);
            FloorCount += direction;
            if (FloorCount == TargetFloor)
            {
                Arrive();
            }
        }
    }

    private void Arrive()
    {
        Log.Info($"Elevator: arrived at floor {TargetFloor}");
        SoundFX?.Stop();
        TargetBellSoundPlay();
        if (Exists(Player) && Exists(target))
        {
            var at = Player.Transform.Position;
            var moved = new Vector3(at.X, target.Transform.Position.Y + PlayerHeight, at.Z);
            var kinematic = Player.IsKinematic;
            if (!isRigidbodyCharacter)
            {
                Player.IsKinematic = false;
            }

            Player.Transform.Position = moved;
            Player.Position = moved;
            Player.IsKinematic = isRigidbodyCharacter || kinematic;
        }

        Routines.CallDelayed(OpenDelay, TargetElvOpening, this);
    }

    private void RampSound(float deltaTime)
    {
        if (SoundFX is null)
        {
            return;
        }

        var step = RampRate * deltaTime;
        if (SpeedUp)
        {
            SoundFX.volume = Math.Min(SoundFX.volume + step, ElevatorMoveVolume);
            if (SoundFX.pitch < 1f)
            {
                SoundFX.pitch = Math.Min(SoundFX.pitch + step, 1f);
            }

            if (SoundFX.volume >= ElevatorMoveVolume)
            {
                SpeedUp = false;
            }
        }

        if (SlowDown)
        {
            SoundFX.volume = Math.Max(SoundFX.volume - step, 0f);
            SoundFX.pitch = Math.Max(SoundFX.pitch - step, 0f);
            if (SoundFX.volume <= 0f)
            {
                SlowDown = false;
            }
        }
    }
}
