/*
 * Tests effect parts that act over time, each on a fresh core host. The light tests drive the
 * mixer twice: directly, with hand-set weights and ProcessFrame calls, and through a director that
 * plays a whole sequence. The trigger tests set a component's fields, cause its moment (a progress
 * value, an enable, a manual call) and step frames to reach the middle or the end of a delay or
 * fade. Fields are set before the enabling that reads them, which is why several objects start
 * inactive. Sounds are observed through the component's handle and the calls recorded by the sound
 * rig.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Effects;
using Engine.Logging;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Sequencing;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Characters;

/// <summary>
/// The sequencer's light track blending clips with the light's own values, and the small triggers of effect
/// templates: particles at a progress threshold, a sound at a particle, and the audio trigger's moments and fades.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class LightTrackAndTriggerTests
{
    private const string Hum = "hum";
    private static readonly Color Own = new(0.2f, 0.4f, 0.6f, 1f);
    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    /// <summary>
    /// The alpha differs from that of the other colours, so the row of two halves expects 0.75 and
    /// shows whether alpha is blended too.
    /// </summary>
    private static readonly Color Blue = new(0f, 0f, 1f, 0.5f);

    /// <summary>
    /// The light's own values get whatever weight the clips leave over. At a quarter the intensity
    /// is 0.25 × 3 + 0.75 × 2 = 2.25 and the red part 0.25 × 1 + 0.75 × 0.2 = 0.4; at two halves
    /// nothing is left over and the intensity is (3 + 5) / 2 = 4.
    /// </summary>
    public static TheoryData<string, float[], Color, float> Blends => new()
    {
        // The clips' weights; clip 0 is red at intensity 3, clip 1 blue at intensity 5; the light's own are Own and 2.
        { "one clip in full", [1f], Red, 3f },
        { "one clip at a quarter", [0.25f], Mix((Red, 0.25f), (Own, 0.75f)), (0.25f * 3f) + (0.75f * 2f) },
        { "two halves leave no share of the light's own", [0.5f, 0.5f], Mix((Red, 0.5f), (Blue, 0.5f)), 4f },
        { "no weight shows the light's own", [0f, 0f], Own, 2f },
    };

    [Theory]
    [MemberData(nameof(Blends))]
    public void TheMixerBlendsTheClipsByWeightAndGivesTheRestToTheLightsOwnValues(string what, float[] weights, Color color, float intensity)
    {
        using var core = CoreHost.Create();
        var light = MakeLight();
        var graph = new PlayableGraph(what);
        var mixer = new LightTrack().CreateTrackMixer(graph, light.SceneObject, weights.Length);
        var clips = new[] { Clip(Red, 3f), Clip(Blue, 5f) };
        // Connects as many clips as the row has weights, so a row of one weight leaves the blue
        // clip out of the mixer.
        for (var i = 0; i < weights.Length; i++)
        {
            mixer.ConnectInput(i, clips[i].CreatePlayable(graph, light.SceneObject), weights[i]);
        }

        var behaviour = mixer.GetBehaviour<LightMixerBehaviour>()!;
        behaviour.ProcessFrame(mixer, default, light);
        AssertColor(color, light.Color);
        Assert.Equal(intensity, light.Intensity, 4);

        // Later frames keep blending with the first frame's values, not with what the mixer wrote.
        behaviour.ProcessFrame(mixer, default, light);
        // In the quarter row, blending over its own output would lift red from 0.4 to 0.25 + 0.75
        // × 0.4 = 0.55.
        AssertColor(color, light.Color);

        // Without a bound light nothing changes.
        var other = MakeLight();
        // The object passed does carry a light, but it is not itself a Light, and the mixer must
        // not go looking for the component.
        behaviour.ProcessFrame(mixer, default, other.SceneObject);
        AssertColor(Own, other.Color);
    }

    [Fact]
    public void AfterTheSequenceTheLightHasItsFirstFrameValuesBack()
    {
        using var core = CoreHost.Create();
        var light = MakeLight();
        var track = new LightTrack();
        track.clips.Add(new TimelineClip { start = 0, duration = 0.5, easeInDuration = 0.25, asset = Clip(Red, 3f) });
        var director = new SceneObject("Director").AddComponent<PlayableDirector>();
        director.playableAsset = new SequenceAsset { tracks = [track] };
        director.extrapolationMode = DirectorWrapMode.None;
        // The track instance is the key of the binding, so it has to be the same one that the
        // sequence holds.
        director.SetGenericBinding(track, light);

        director.Play();
        // 20 frames are about 0.33 s: past the 0.25 s ease-in and still inside the 0.5 s clip. The
        // 30 frames further down bring it to about 0.83 s, after the end.
        core.Step(20);
        Assert.NotEqual(Own, light.Color);
        Assert.Equal(PlayState.Playing, director.State);

        core.Step(30);
        Assert.Equal(PlayState.Paused, director.State);
        AssertColor(Own, light.Color);
        Assert.Equal(2f, light.Intensity, 4);
    }

    [Fact]
    public void ParticlesStartOnTheFirstProgressAboveTheThresholdOncePerEnable()
    {
        using var core = CoreHost.Create();
        var system = new SceneObject("Burst").AddComponent<ParticleSystem>();
        var trigger = system.SceneObject.AddComponent<PlayParticleSystemAtPercent>();
        (trigger.ps, trigger.triggerPercent) = (system, 0.5f);

        trigger.Listen(0.2f);
        // A progress equal to the threshold does not count; only a value above it starts the
        // particles.
        trigger.Listen(0.5f);
        Assert.False(system.isPlaying);
        trigger.Listen(0.5001f);
        Assert.True(system.isPlaying);

        // Stopping by hand makes a second start visible: 0.9 is above the threshold, yet the
        // trigger is spent until it is enabled again.
        system.Stop();
        trigger.Listen(0.9f);
        Assert.False(system.isPlaying);

        trigger.Enabled = false;
        trigger.Enabled = true;
        trigger.Listen(0.9f);
        Assert.True(system.isPlaying);
    }

    [Fact]
    public void TheParticleSoundCapsTheSystemAndKeepsOnePeriodicCallAcrossEnables()
    {
        using var core = CoreHost.Create();
        using var sounds = new SoundRig(core.Loop, Hum);
        var system = new SceneObject("Orbs").AddComponent<ParticleSystem>();
        system.main.maxParticles = 50;
        system.Transform.Position = new Vector3(1f, 0f, 0f);
        var player = system.SceneObject.AddComponent<PlaySoundAtParticlePosition>();
        player.Enabled = false;
        (player.playSoundAtParticle, player.audioID, player.delayBetweenSound) = (system, Hum, 0.5f);
        // Gives any call scheduled by the component's first enable time to leave the timer's list,
        // so that the baseline count is taken without it.
        core.Step(3);
        int before = CallbackTimer.ActiveCount;

        player.Enabled = true;
        // Enabling lowers the limit from 50 to 10 particles.
        Assert.Equal(10, system.main.maxParticles);
        player.Enabled = false;
        player.Enabled = true;

        // A cancelled call leaves the timer's list on its next visit; the sounds below show one call a period.
        core.Step(3);
        Assert.Equal(before + 1, CallbackTimer.ActiveCount);
        Assert.True(player.PlaySoundHandle.Active);

        // No live particle: the call at 0.5 s plays nothing; with one, the call at 1 s plays one sound.
        core.Step(37);
        // 40 frames have passed since the enable, about 0.67 s, so the first call is over. The 31
        // frames below lead to about 1.18 s, past the second call and short of a third at 1.5 s,
        // hence exactly one sound.
        Assert.Equal(0, Started(sounds));
        system.SetParticles([new Particle { Position = new Vector3(0f, 2f, 0f), RemainingLifetime = 100f, StartLifetime = 100f }], 1);
        core.Step(31);
        Assert.Equal(1, Started(sounds));

        player.Enabled = false;
        core.Step(3);
        Assert.Equal(before, CallbackTimer.ActiveCount);
    }

    [Fact]
    public void AnEnableTriggerPlaysOnEachEnableAndFadesOverFiveSecondsOnEachDisable()
    {
        using var core = CoreHost.Create();
        using var sounds = new SoundRig(core.Loop, Hum);
        var owner = new SceneObject("Speaker");
        owner.SetActive(false);
        var audio = owner.AddComponent<PlayAudio>();
        (audio.triggerEvent, audio.audioID) = (AudioTriggerBase.EventType.Enable, Hum);

        for (var round = 0; round < 2; round++)
        {
            owner.SetActive(true);
            // Kept in a local because disabling empties the component's handle while the sound
            // itself plays on through its fade.
            var sound = audio.handle;
            Assert.True(sound.Exists, $"round {round}: enabling played nothing");
            Assert.Equal(Hum, sound.Id);
            core.Step();

            owner.SetActive(false);
            Assert.False(audio.handle.Exists);
            Assert.True(sound.Exists);
            // 150 frames are 2.5 s, half of the five-second fade, so the volume is near 0.5;
            // another 160 make about 5.17 s and the sound is gone.
            core.Step(150);
            Assert.InRange(sound.CurrentVolume, 0.4f, 0.6f);
            core.Step(160);
            Assert.False(sound.Exists);
        }
    }

    [Fact]
    public void AManualStartPlaysOnceWhileItsSoundLastsFadesInAndNeedsTheComponentEnabled()
    {
        using var core = CoreHost.Create();
        using var sounds = new SoundRig(core.Loop, Hum);
        var audio = new SceneObject("Pickup").AddComponent<PlayAudio>();
        (audio.triggerEvent, audio.audioID, audio.fadeInTime) = (AudioTriggerBase.EventType.Manual, Hum, 2f);
        core.Step();
        Assert.False(audio.handle.Exists);

        audio.ManualTrigger();
        var first = audio.handle;
        Assert.True(first.Exists);
        // While the first sound lasts, a second trigger leaves the handle as it was and adds no
        // voice.
        audio.ManualTrigger();
        Assert.Equal(first, audio.handle);
        Assert.Equal(1, SoundItems.ActiveVoices);
        // 60 frames are one second, half of the two-second fade-in.
        core.Step(60);
        Assert.InRange(first.CurrentVolume, 0.4f, 0.6f);

        audio.FadeOut();
        audio.Enabled = false;
        audio.ManualTrigger();
        Assert.False(audio.handle.Exists);
        audio.Enabled = true;
        audio.audioID = string.Empty;
        audio.ManualTrigger();
        Assert.False(audio.handle.Exists);
    }

    [Fact]
    public void GlobalMusicFollowsItsObjectAGlobalEffectDoesNotAndADestroyTriggerCannotPlayAsAChild()
    {
        using var core = CoreHost.Create();
        using var sounds = new SoundRig(core.Loop, Hum);
        var owner = new SceneObject("Band");
        owner.SetActive(false);
        var music = owner.AddComponent<PlayAudio>();
        (music.triggerEvent, music.audioID, music.soundType) = (AudioTriggerBase.EventType.Enable, Hum, PlayAudio.SoundType.Music);
        var effect = owner.AddComponent<PlayAudio>();
        (effect.triggerEvent, effect.audioID) = (AudioTriggerBase.EventType.Enable, Hum);
        owner.SetActive(true);

        // Both components leave the position at its default and differ only in sound type, so the
        // type alone decides whether the sound gets the object as its parent.
        Assert.Same(owner.Transform, music.handle.Parent);
        Assert.Null(effect.handle.Parent);

        // Capturing has to begin before the object is activated, because that is when the
        // component changes its position setting and logs the warning.
        using var log = Log.Capture();
        var late = new SceneObject("Late");
        late.SetActive(false);
        var last = late.AddComponent<PlayAudio>();
        (last.triggerEvent, last.position, last.audioID) = (AudioTriggerBase.EventType.Destroy, PlayAudio.PlayPosition.ChildObject, Hum);
        late.SetActive(true);
        Assert.Equal(PlayAudio.PlayPosition.ObjectPosition, last.position);
        Assert.True(log.Contains(LogLevel.Warning, "OnDestroy event can not be used with ChildObject"));
    }

    /// <summary>
    /// Counts the voices started since the rig was made, including those that have ended, so the
    /// result never falls during a test.
    /// </summary>
    private static int Started(SoundRig sounds) => sounds.Player.Calls.Count(c => c.Kind == AudioCallKind.StartVoice && c.Id == Hum);

    private static Light MakeLight()
    {
        var light = new SceneObject("Lamp").AddComponent<Light>();
        (light.Color, light.Intensity) = (Own, 2f);
        return light;
    }

    private static LightClip Clip(Color color, float intensity) => new() { template = new LightBehaviour { color = color, intensity = intensity } };

    /// <summary>
    /// A plain weighted sum without normalising: the weights must add up to 1 for the result to be
    /// a true blend. A quarter of Red with three quarters of Own gives (0.4, 0.3, 0.45, 1).
    /// </summary>
    private static Color Mix(params (Color C, float W)[] parts)
    {
        float r = 0f, g = 0f, b = 0f, a = 0f;
        foreach (var (c, w) in parts)
        {
            (r, g, b, a) = (r + (w * c.R), g + (w * c.G), b + (w * c.B), a + (w * c.A));
        }

        return new Color(r, g, b, a);
    }

    /// <summary>
    /// Compares each channel to four decimals, since the weighted sums can differ in their last
    /// float digits.
    /// </summary>
    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }
}
