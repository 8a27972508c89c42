using Engine.Assets;
using Engine.Messaging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Gameplay;

/// <summary>
/// The headset camera's out-of-bounds blackout: while the camera stands outside the world box of
/// <see cref="colliderBound"/> it draws only <see cref="outofboundCullMask"/> over a flat black clear, and the local
/// player carries the <see cref="LocalPlayerStatus.OutOfBound"/> flag. Leaving and coming back are announced once
/// each on "CameraOutOfBound" (true: left, false: back), and only once the game has started: a player still outside
/// at the start hears it on the first started frame. The blackout and the announcement are two latches of their own.
/// Switched on by the player entity when the local body attaches; main thread.
/// </summary>
[ContentType]
public sealed class CameraOutofBound : Component, ICameraOutOfBound
{
    /// <summary>The message of a crossing; data a boxed bool, true when the camera left the bound.</summary>
    public const string Message = "CameraOutOfBound";

    // Boxed once: a crossing sends one of these rather than boxing a bool each time.
    private static readonly object Left = true;
    private static readonly object Back = false;

    /// <summary>The collider whose world bounding box is the allowed region.</summary>
    public Collider? colliderBound;

    /// <summary>The layers shown while out of bounds (none by default: black).</summary>
    public int outofboundCullMask;

    private int originalCullMask = ~0;
    private CameraClearFlags originalClearFlags;
    private Color originalClearColor;
    private Camera? myCam;
    private bool setOnce;
    private bool setStandSpotOnce;

    /// <summary>Whether the blackout is on.</summary>
    [ContentIgnore]
    public bool BlackedOut => setOnce;

    protected override void Awake()
    {
        myCam = GetComponent<Camera>();
        if (myCam is not null)
        {
            originalCullMask = myCam.CullingMask;
            originalClearFlags = myCam.ClearFlags;
            originalClearColor = myCam.ClearColor;
        }
    }

    protected override void OnEnable()
    {
        if (setOnce)
        {
            Restore();
            setOnce = false;
        }
    }

    protected override void Update()
    {
        var runTime = GameRunTime.HasInstance ? GameRunTime.Instance : null;
        var started = runTime?.GameStarted ?? false;
        if (colliderBound is { IsDestroyed: false } bound && !bound.Bounds.Contains(Transform.Position))
        {
            if (!setOnce)
            {
                runTime?.SetLocalPlayerStatus(LocalPlayerStatus.OutOfBound, true);
                if (myCam is not null)
                {
                    myCam.CullingMask = outofboundCullMask;
                    myCam.ClearFlags = CameraClearFlags.SolidColor;
                    myCam.ClearColor = Color.Black;
                }

                setOnce = true;
            }

            if (started && !setStandSpotOnce)
            {
                MessageBus.Send(Message, Left);
                setStandSpotOnce = true;
            }

            return;
        }

        if (setOnce)
        {
            runTime?.SetLocalPlayerStatus(LocalPlayerStatus.OutOfBound, false);
            Restore();
            setOnce = false;
        }

        if (started && setStandSpotOnce)
        {
            MessageBus.Send(Message, Back);
            setStandSpotOnce = false;
        }
    }

    private void Restore()
    {
        if (myCam is not null)
        {
            myCam.CullingMask = originalCullMask;
            myCam.ClearFlags = originalClearFlags;
            myCam.ClearColor = originalClearColor;
        }
    }
}
