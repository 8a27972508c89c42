namespace Quillfrost.NetObjects;

/// <summary>
/// The game manager's settings of networked motion that the shells read while they play received poses: the
/// catch-up curve, the extra catch-up of low-detail objects and their shorter skip-ahead buffer. The game manager
/// writes them when it is created; until then the defaults hold (no catch-up, 2, 0.1 s). Main thread.
/// </summary>
public static class NetMotionSettings
{
    public const float DefaultLowDetailNetcatchUpMul = 2f;

    public const float DefaultLowDetailPoseQueueBuffer = 0.1f;

    /// <summary>The skip-ahead threshold of full-detail shells, seconds.</summary>
    public const float PoseQueueBuffer = 1f;

    /// <summary>Buffered pose seconds to a catch-up speed factor.</summary>
    public static CatchUpCurve NetCatchUpCurve { get; set; } = new();

    /// <summary>Extra catch-up factor of low-detail shells, applied when the curve gives more than 1.</summary>
    public static float LowDetailNetcatchUpMul { get; set; } = DefaultLowDetailNetcatchUpMul;

    /// <summary>Skip-ahead threshold of low-detail shells, seconds.</summary>
    public static float LowDetailPoseQueueBuffer { get; set; } = DefaultLowDetailPoseQueueBuffer;

    /// <summary>Back to the defaults; tests call it between cases.</summary>
    public static void Reset()
    {
        NetCatchUpCurve = new CatchUpCurve();
        LowDetailNetcatchUpMul = DefaultLowDetailNetcatchUpMul;
        LowDetailPoseQueueBuffer = DefaultLowDetailPoseQueueBuffer;
    }
}
