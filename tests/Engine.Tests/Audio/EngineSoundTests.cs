/*
 * Checks that the pitch of a playing voice can change, first directly through a sound handle and
 * then through EngineSound, which derives it from engine speed. Both tests give a null player to
 * the host's loop and read its recorded Calls to see what was sent.
 */
using Engine.Audio;
using Engine.Hosting;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Tests.Audio;

public sealed class EngineSoundTests
{
    [Fact]
    public void APlayingVoiceTakesANewPitchAtOnce_ThroughItsHandle()
    {
        using var content = new AudioPlayerTests.ContentFolder();
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.1 });
        SceneManager.CreateScene("pitch");
        using var player = new NullAudioPlayer(content.Root);
        host.Loop.Audio = player;
        // The item loops, so the sound lasts until the test destroys it.
        SoundItems.AddTable(new SoundItemTable { items = [new SoundItem { id = "hum", file = "sounds/beep.wav", loop = true }] });

        var hum = SoundItems.Play("hum");
        Assert.Equal(1f, hum.Pitch);
        hum.Pitch = 1.7f;
        Assert.Equal(1.7f, hum.Pitch);
        // Reading the handle back is not enough; the player's last call shows that the change was
        // sent without a host step.
        var sent = player.Calls.Last();
        Assert.Equal((AudioCallKind.SetVoicePitch, 1.7f), (sent.Kind, sent.Pitch));

        // Nonsense reads as unchanged speed; a handle whose sound ended answers 0 and ignores writes.
        hum.Pitch = float.NaN;
        Assert.Equal(1f, hum.Pitch);
        hum.Pitch = -2f;
        Assert.Equal(1f, hum.Pitch);
        hum.Destroy();
        hum.Pitch = 3f;
        Assert.Equal(0f, hum.Pitch);
        // The write after Destroy must not reach the player either, so its last recorded call does
        // not carry 3.
        Assert.NotEqual(3f, player.Calls.Last().Pitch);
    }

    [Fact]
    public void TheEngineSoundLoopsItsClip_AndItsPitchFollowsTheEngineSpeed()
    {
        using var content = new AudioPlayerTests.ContentFolder();
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameStep = 0.1 });
        SceneManager.CreateScene("engine");
        using var player = new NullAudioPlayer(content.Root);
        host.Loop.Audio = player;
        var engine = new SceneObject("engine");
        engine.AddComponent<AudioSource>().clip = new AudioClip { file = "sounds/beep.wav" };
        var sound = engine.AddComponent<EngineSound>();
        sound.idleRPM = 1000f;
        sound.maxRPM = 5000f;
        sound.idlePitch = 0.5f;
        sound.maxPitch = 2f;
        // The speeds and pitches are set before this first step, so the voice already starts at
        // the idle pitch.
        host.Step();

        var start = player.Calls.Single(c => c.Kind == AudioCallKind.StartVoice);
        Assert.True(start.Loop);
        Assert.Equal(0.5f, start.Pitch);

        // Half way between idle and top speed: half way between the pitches; beyond the top it holds there.
        var pitches = new List<float>();
        foreach (var rpm in new[] { 3000f, 9000f, 200f })
        {
            sound.engineCurrentRPM = rpm;
            host.Step();
            // Each speed gives a different pitch from the one before, so the last pitch call
            // belongs to this step.
            pitches.Add(player.Calls.Last(c => c.Kind == AudioCallKind.SetVoicePitch).Pitch);
        }

        // At 3000 the share is (3000 - 1000) / (5000 - 1000) = 0.5, giving 0.5 + 0.5 * 1.5 = 1.25.
        // 9000 is held at the top pitch and 200 at the idle one.
        Assert.Equal([1.25f, 2f, 0.5f], pitches);
        // Twenty frames of 0.1 s are 2 s, far longer than the 0.1 s clip, so without looping the
        // voice would have ended.
        host.Step(20);
        Assert.True(engine.GetComponent<AudioSource>()!.isPlaying, "a looped voice ended");
    }
}
