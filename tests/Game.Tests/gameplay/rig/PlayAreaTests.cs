/*
 * Tests the play area's components one at a time on small fixtures, without loading a scene. State
 * goes in through bus messages, through GameRunTime's data provider, spawn and mode setting, or by
 * moving transforms; frames are then stepped and the components' results read.
 * GameRunTime.Instance and the message bus are reached statically, so each test creates its
 * CoreHost before using them.
 */
using System.Numerics;
using Engine.Messaging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.UI;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.Tests.Core;
using Quillfrost.Tests.NetObjects;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The play area's rig components on small fixtures, headless: the standing-spot indicator by the spawn's kind, the
/// camera's out-of-bounds blackout and its announcements around the game's start, the late-registering spawn's
/// scale, and the bound sized to the game mode's layout.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class PlayAreaTests
{
    /// <summary>
    /// Runs once as a waiting room (false) and once as a mission (true), so the expected resting
    /// state is simply !playable.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheIndicatorShowsInAWaitingRoomWhateverTheCamera_AndInAMissionOnlyWhileOutOfBounds(bool playable)
    {
        using var core = CoreHost.Create();
        var indicator = new SceneObject("Indicator").AddComponent<UIAnimation>();
        // Starts out shown, so the mission case proves that the spawn message really hides it.
        indicator.PlayAppear();
        var spots = new SceneObject("Spots").AddComponent<PlayerStandingSpots>();
        spots.manager = indicator;
        var spawn = new SceneObject("Play Area").AddComponent<PlayAreaSpawn>();
        spawn.isPlayableMap = playable;
        // Thirty frames here and after each message let the appear or disappear animation finish
        // before IsShown is read.
        core.Step(30);

        MessageBus.Send(GameManager.BeforeCharacterSpawnMessage);
        core.Step(30);
        Assert.Equal(!playable, indicator.IsShown);
        Assert.Equal(!playable, spots.ignoreOutOfBound);

        // The payload tells whether the camera is outside. In a mission true shows the indicator
        // and false hides it again; in a waiting room it stays shown through both.
        MessageBus.Send(CameraOutofBound.Message, true);
        core.Step(30);
        Assert.True(indicator.IsShown);
        MessageBus.Send(CameraOutofBound.Message, false);
        core.Step(30);
        Assert.Equal(!playable, indicator.IsShown);
    }

    /// <summary>
    /// One camera goes out before the start, stays out through the start, is switched off and on,
    /// and returns. The list of heard payloads is compared whole, so a repeated or early
    /// announcement fails.
    /// </summary>
    [Fact]
    public void LeavingTheBoundBlacksTheCameraOut_AnnouncedFromTheStartOnlyAndOncePerCrossing()
    {
        using var core = CoreHost.Create();
        var game = new ScriptedGame();
        GameRunTime.Instance!.SetGameDataProvider(game);
        var heard = new List<bool>();
        MessageBus.Subscribe(CameraOutofBound.Message, m => heard.Add((bool)m.Data!));
        var bound = new SceneObject("Bound");
        bound.Transform.LocalScale = new Vector3(4f, 3f, 4f);
        bound.Transform.Position = new Vector3(0f, 1.5f, 0f);
        var box = bound.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var eyes = new SceneObject("Eyes");
        eyes.Transform.Position = new Vector3(0f, 1.6f, 0f);
        var camera = eyes.AddComponent<Camera>();
        // Neither empty nor full, so a restored mask cannot be mistaken for one reset to nothing
        // or to everything.
        camera.CullingMask = 0x55;
        var blackout = eyes.AddComponent<CameraOutofBound>();
        blackout.colliderBound = box;
        core.Step(2);
        Assert.False(blackout.BlackedOut);

        // Out before the start: black, the status flag set, nothing said.
        eyes.Transform.Position = new Vector3(0f, 1.6f, -3f);
        core.Step(3);
        Assert.True(blackout.BlackedOut);
        Assert.Equal((0, CameraClearFlags.SolidColor, Color.Black), (camera.CullingMask, camera.ClearFlags, camera.ClearColor));
        Assert.True(GameRunTime.Instance.HasLocalPlayerStatus(LocalPlayerStatus.OutOfBound));
        // The blackout and the status flag do not wait for the game's start; only the message
        // does.
        Assert.Empty(heard);

        // The start: the first started frame says it, once.
        game.GameStarted = true;
        core.Step(3);
        Assert.Equal([true], heard);

        // Re-enabled while out: restored at once, black again the next frame outside.
        blackout.Enabled = false;
        blackout.Enabled = true;
        // Read before any frame is stepped, since the next frame outside blacks the camera out
        // again.
        Assert.Equal((0x55, CameraClearFlags.Sky), (camera.CullingMask, camera.ClearFlags));
        core.Step();
        Assert.Equal(0, camera.CullingMask);

        // Back in: the camera's own mask and clear, the flag cleared, one message.
        eyes.Transform.Position = new Vector3(0.5f, 1.6f, 1f);
        core.Step(3);
        Assert.Equal([true, false], heard);
        Assert.Equal((0x55, CameraClearFlags.Sky), (camera.CullingMask, camera.ClearFlags));
        Assert.False(GameRunTime.Instance.HasLocalPlayerStatus(LocalPlayerStatus.OutOfBound));
        Assert.False(blackout.BlackedOut);
    }

    /// <summary>
    /// Covers both orders of arrival: the sizer first waits without a spawn, then scales the spawn
    /// on the first frame after it is registered.
    /// </summary>
    [Fact]
    public void AnAreaSizeWaitsForALateSpawnAndActsExactlyOnce()
    {
        using var core = CoreHost.Create();
        var sizer = new SceneObject("Sizer").AddComponent<UpdateAreaSize>();
        (sizer.xScale, sizer.yScale, sizer.zScale) = (2f, 1f, 3f);
        core.Step(10);
        // Still enabled after ten frames, which means it is still waiting and has not given up.
        Assert.True(sizer.Enabled);

        var spawn = new SceneObject("Play Area").AddComponent<PlayAreaSpawn>();
        GameRunTime.Instance!.SetPlayAreaSpawn(spawn);
        core.Step();
        Assert.Equal(new Vector3(2f, 1f, 3f), spawn.Transform.LocalScale);
        Assert.False(sizer.Enabled);

        // Undoing the scale by hand exposes a second action: a sizer still at work would set (2,
        // 1, 3) again.
        spawn.Transform.LocalScale = Vector3.One;
        core.Step(5);
        Assert.Equal(Vector3.One, spawn.Transform.LocalScale);
    }

    /// <summary>
    /// Only the floor plan comes from the layout. The bound starts at (1, 3, 1), so the 6 by 2
    /// layout gives (6, 3, 2) with the height kept, and the matcher then switches itself off.
    /// </summary>
    [Theory]
    [InlineData(StandingSpotMode.Regular4x4, 4f, 4f)]
    [InlineData(StandingSpotMode.ShippingContainer6x2, 6f, 2f)]
    public void TheBoundTakesTheLayoutsSize(StandingSpotMode layout, float x, float z)
    {
        using var core = CoreHost.Create();
        GameRunTime.Instance!.gameModeSetting = new ScriptedMode { Spots = layout };
        var bound = new SceneObject("Bound");
        bound.Transform.LocalScale = new Vector3(1f, 3f, 1f);
        var matcher = bound.AddComponent<AreaSizeMatcher>();
        matcher.physicalAreaBound = bound.Transform;
        core.Step(2);
        Assert.Equal(new Vector3(x, 3f, z), bound.Transform.LocalScale);
        Assert.False(matcher.Enabled);
    }
}
