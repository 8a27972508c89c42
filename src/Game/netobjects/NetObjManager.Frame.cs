using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>The frame's network work, as the engine and the game call it: every member hands over to <see cref="FrameDrive"/>.</summary>
public sealed partial class NetObjManager
{
    /// <summary>The bus message posted with the pause flag (boxed) when the game is paused or resumed.</summary>
    public const string GamePausedMessage = "GamePaused";

    /// <summary>The synced game clock: seconds since the game started, smoothed between the scene server's samples.</summary>
    public static IntepolatedValue syncedTimeSinceGameStart => frame.Clock;

    /// <summary>While set, the game deltas are 0 (the clock value itself still follows the samples).</summary>
    public static bool pauseGame => frame.Paused;

    /// <summary>The one outgoing pose batch, refilled at each end of frame.</summary>
    internal static UpdateProp _updateProp => frame.PoseBatch;

    /// <inheritdoc cref="FrameDrive.PauseGame"/>
    public static void PauseGame(bool paused) => frame.PauseGame(paused);

    /// <inheritdoc cref="FrameDrive.StepFixed"/>
    public static void StepFixed() => frame.StepFixed();

    /// <inheritdoc cref="FrameDrive.StepUpdate"/>
    public static void StepUpdate() => frame.StepUpdate();

    /// <inheritdoc cref="FrameDrive.StepLate"/>
    public static void StepLate() => frame.StepLate();

    /// <inheritdoc cref="FrameDrive.SendPoses"/>
    internal static void SendPoses() => frame.SendPoses();

    protected override void FixedUpdate() => frame.StepFixed();

    protected override void Update() => frame.StepUpdate();

    protected override void LateUpdate() => frame.StepLate();
}
