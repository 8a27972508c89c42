using System.Numerics;
using Engine.Assets;
using Engine.Input;
using Engine.Runtime;

namespace Quillfrost.Cartmode;

/// <summary>
/// The magnetic-levitation demo vehicle: nine magnets in three rows of three hold it over its track, the outer ones at
/// <see cref="DefaultPower"/> and the middle one at <see cref="BalancePower"/>; the arrow keys (up, left, right, down,
/// several at once) give the front, left, right or back group <see cref="DrivePower"/>. The track follows under it each
/// physics step. Main thread.
/// </summary>
[ContentType]
public sealed class MagLev : Component
{
    public Magnet? FL;
    public Magnet? FM;
    public Magnet? FR;
    public Magnet? ML;
    public Magnet? MM;
    public Magnet? MR;
    public Magnet? BL;
    public Magnet? BM;
    public Magnet? BR;

    public float DefaultPower;

    public float BalancePower;

    public float DrivePower;

    public SceneObject? MagTrack;

    /// <summary>Sets the strength of each magnet whose place is among <paramref name="wheels"/>.</summary>
    public void SetPower(MagnetWheel wheels, float power)
    {
        Set(wheels, MagnetWheel.FL, FL, power);
        Set(wheels, MagnetWheel.FM, FM, power);
        Set(wheels, MagnetWheel.FR, FR, power);
        Set(wheels, MagnetWheel.ML, ML, power);
        Set(wheels, MagnetWheel.MM, MM, power);
        Set(wheels, MagnetWheel.MR, MR, power);
        Set(wheels, MagnetWheel.BL, BL, power);
        Set(wheels, MagnetWheel.BM, BM, power);
        Set(wheels, MagnetWheel.BR, BR, power);
    }

    protected override void Start() => Balance();

    protected override void Update()
    {
        Balance();
        if (Input.GetKey(Key.Up))
        {
            SetPower(MagnetWheel.Front, DrivePower);
        }

        if (Input.GetKey(Key.Left))
        {
            SetPower(MagnetWheel.Left, DrivePower);
        }

        if (Input.GetKey(Key.Right))
        {
            SetPower(MagnetWheel.Right, DrivePower);
        }

        if (Input.GetKey(Key.Down))
        {
            SetPower(MagnetWheel.Back, DrivePower);
        }
    }

    protected override void FixedUpdate()
    {
        if (MagTrack is { IsDestroyed: false } track)
        {
            var at = Transform.Position;
            track.Transform.Position = new Vector3(at.X, 0f, at.Z);
        }
    }

    private void Balance()
    {
        SetPower(MagnetWheel.Outside, DefaultPower);
        SetPower(MagnetWheel.MM, BalancePower);
    }

    private static void Set(MagnetWheel wheels, MagnetWheel one, Magnet? magnet, float power)
    {
        if ((wheels & one) != 0 && magnet is not null)
        {
            magnet.MagnetForce = power;
        }
    }
}
