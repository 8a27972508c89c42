/*
 * Checks on a headless host which virtual camera a CameraBrain makes live, and what position, view
 * direction and field of view the camera on the same object takes from it. MainCamera builds the
 * camera with its brain and Virtual builds the candidates; a test then changes enabled state,
 * lens, target or director time and steps the host before it asserts. The first test settles the
 * choice among virtual cameras alone. The second lays a sequenced shot over that choice, seen in
 * the brain's OverrideCamera, and takes it away again.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Engine.Sequencing;

namespace Engine.Tests.Cameras;

public sealed class CameraRigTests
{
    [Fact]
    public void TheBrainGivesTheCameraTheViewOfTheLiveVirtualCamera_ByPriorityThenLatest()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.02 });
        SceneManager.CreateScene("rig");
        var camera = MainCamera(out var brain);
        camera.Transform.Position = new Vector3(0f, 9f, 9f);
        // No virtual camera exists yet, so this frame must leave the position set by hand alone.
        host.Step();
        Assert.Null(brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(0f, 9f, 9f), camera.Transform.Position);

        var wide = Virtual("wide", new Vector3(0f, 5f, -10f), priority: 10, fieldOfView: 70f);
        var close = Virtual("close", new Vector3(1f, 2f, -3f), priority: 20, fieldOfView: 40f);
        // Created last at the same priority as close, so moving this line above close would change
        // the expected winner.
        var tie = Virtual("tie", new Vector3(2f, 2f, -3f), priority: 20, fieldOfView: 50f);
        host.Step();
        Assert.Same(tie, brain.ActiveVirtualCamera);
        Assert.True(tie.IsLive);
        Assert.False(close.IsLive);
        Assert.Equal(new Vector3(2f, 2f, -3f), camera.Transform.Position);
        Assert.Equal(50f, camera.FieldOfView);

        tie.Enabled = false;
        // Reading 45 rather than the 40 given at creation shows that a later lens change still
        // reaches the camera.
        close.Lens.FieldOfView = 45f;
        host.Step();
        Assert.Same(close, brain.ActiveVirtualCamera);
        Assert.Equal(45f, camera.FieldOfView);

        // A look-at target turns the view toward it.
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(1f, 2f, 7f);
        // From (1, 2, -3) to (1, 2, 7) is (0, 0, 10), which normalises to UnitZ.
        close.LookAt = target.Transform;
        host.Step();
        Assert.Equal(Vector3.UnitZ, camera.Transform.Forward, Near(1e-4f));
        _ = wide;
    }

    [Fact]
    public void ACameraTrackShowsItsShotWhileTheClipPlays_AndTheBrainGoesBackToThePrioritiesAfter()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.1 });
        SceneManager.CreateScene("intro");
        var camera = MainCamera(out var brain);
        var play = Virtual("play", new Vector3(0f, 3f, -6f), priority: 20, fieldOfView: 60f);
        // Priority 1 loses to play's 20, so it takes the clip to bring this camera up.
        var intro = Virtual("intro", new Vector3(10f, 1f, 0f), priority: 1, fieldOfView: 30f);
        var track = new CameraTrack { name = "ActiveVCTrack", clips = [new TimelineClip { start = 0.0, duration = 1.0, asset = new CameraShot { virtualCamera = intro } }] };
        var sequence = new SequenceAsset { tracks = [new LightlessTrack(), track], fixedDuration = 2.0 };
        var director = new SceneObject("director").AddComponent<PlayableDirector>();
        director.playableAsset = sequence;
        // The binding is keyed by the track object, found by name because another track stands
        // before it in the list.
        director.SetGenericBinding(sequence.tracks.First(t => t.name == "ActiveVCTrack"), brain);
        host.Step();
        Assert.Same(play, brain.ActiveVirtualCamera);

        director.Play();
        // Three frames of 0.1 s put the director near 0.3 s, inside the clip's first second.
        host.Step(3);
        Assert.Same(intro, brain.OverrideCamera);
        Assert.Same(intro, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(10f, 1f, 0f), camera.Transform.Position);
        Assert.Equal(30f, camera.FieldOfView);

        // Past the clip's end the priorities decide again, while the sequence still plays; stopping leaves it so.
        host.Step(10);
        // About 1.3 s in: past the clip's end at 1 s, short of the fixed duration of 2 s.
        Assert.Equal(PlayState.Playing, director.State);
        Assert.Null(brain.OverrideCamera);
        Assert.Same(play, brain.ActiveVirtualCamera);
        // Back inside the clip, so that Stop is called while the shot is live and has to release
        // it.
        director.Time = 0.5;
        host.Step();
        Assert.Same(intro, brain.ActiveVirtualCamera);
        director.Stop();
        host.Step();
        Assert.Same(play, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(0f, 3f, -6f), camera.Transform.Position);
    }

    private static Camera MainCamera(out CameraBrain brain)
    {
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        brain = eye.AddComponent<CameraBrain>();
        return camera;
    }

    private static VirtualCamera Virtual(string name, Vector3 at, int priority, float fieldOfView)
    {
        var virtualCamera = new SceneObject(name).AddComponent<VirtualCamera>();
        virtualCamera.Transform.Position = at;
        virtualCamera.Priority = priority;
        virtualCamera.Lens.FieldOfView = fieldOfView;
        return virtualCamera;
    }

    private static IEqualityComparer<Vector3> Near(float tolerance) => new Vec(tolerance);

    /// <summary>A track of another kind beside the camera's, which the intro finds its track past.</summary>
    private sealed class LightlessTrack : TrackAsset
    {
    }

    private sealed class Vec(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
