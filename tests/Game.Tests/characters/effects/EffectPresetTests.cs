/*
 * Exercises both jobs of an EffectPreset on a pipeline host with the shared object pools. Spawn's
 * last argument decides how long its objects stay out: without a list they go back to their pool
 * after their own duration, with a list they are recorded there and remain. PlaySound leaves its
 * choice in the source's clip, where the tests read it. Time passes only through host.Step, so a
 * delayed return or a new frame has to be stepped to before it is checked.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Audio;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.Core.PipelineHost;

namespace Quillfrost.Tests.Characters;

/// <summary>Effect presets: which objects spawn and for how long, and which clip an audio source plays.</summary>
[Collection(CoreStatics.Name)]
public sealed class EffectPresetTests
{
    // A burst lasting its 0.5 s cycle plus a lifetime of 0.3 s: 0.8 s of effect.
    private static readonly (string, ContentKind, string)[] Content =
    [
        Template("spark", """
            { "name": "Spark", "components": [ { "$type": "ParticleSystem",
              "main": { "duration": 0.5, "startLifetime": { "constant": 0.3 }, "playOnAwake": false } } ] }
            """),
        Plain("chip", "Chip"),
    ];

    [Fact]
    public void ObjectsSpawnedWithoutAListGoBackToTheirPoolAfterTheirOwnDurationAndAListKeepsThem()
    {
        using var host = Create(Content);
        var pools = ObjectPoolManager.Instance!;
        var spark = host.Load<Template>("spark");
        var preset = new EffectPreset();
        // A new preset already holds one entry, so the template goes into slot 0.
        preset.m_Objects[0].Template = spark;

        preset.Spawn(new Vector3(1, 0, 0), Vector3.UnitX, null, 1f, null);
        Assert.Equal(0, pools.GetPoolSize(spark));
        // At 1/60 s a frame, 42 frames are 0.7 s, short of the 0.8 s effect; the 12 after them
        // reach 0.9 s, so the return falls between the two checks.
        host.Step(42);
        Assert.Equal(0, pools.GetPoolSize(spark));
        host.Step(12);
        Assert.Equal(1, pools.GetPoolSize(spark));

        var list = new List<SurfaceSpawnedData>();
        preset.Spawn(new Vector3(2, 0, 0), Vector3.UnitY, null, 1f, list);
        var spawned = Assert.Single(list);
        Assert.Equal((0, new Vector3(2, 0, 0), 0.8f), (spawned.resId, spawned.pos, spawned.duration));
        Assert.Equal(new Vector3(2, 0, 0), spawned.obj.Transform.Position);
        host.Step(120);
        Assert.True(spawned.obj.ActiveSelf);
        // One instance lay idle before the second spawn, so zero here means that spawn took it
        // and, two seconds later, still has it out.
        Assert.Equal(0, pools.GetPoolSize(spark));
    }

    [Fact]
    public void AnEntryOfProbabilityZeroNeverSpawnsAndAnEntryWithNothingToSpawnIsPassedOver()
    {
        using var host = Create(Content);
        var chip = host.Load<Template>("chip");
        var preset = new EffectPreset();
        // The preset's own first entry has no template and is the one passed over. Only the entry
        // of probability 1 may add to the list, so 200 rounds give exactly 200 records.
        preset.m_Objects.Add(new ObjectSpawnInfo { Template = chip, Probability = 0f });
        preset.m_Objects.Add(new ObjectSpawnInfo { Template = chip, Probability = 1f });
        var list = new List<SurfaceSpawnedData>();

        for (int i = 0; i < 200; i++)
        {
            preset.Spawn(Vector3.Zero, Vector3.UnitY, null, 1f, list);
        }

        Assert.Equal(200, list.Count);
    }

    [Fact]
    public void WithTwoClipsOrMoreTheSameClipNeverPlaysTwiceInARowAndAListHoldingOneClipTwiceStillPlays()
    {
        using var host = Create(Content);
        var source = new SceneObject("voice").AddComponent<AudioSource>();
        var clips = new[] { new AudioClip { file = "a.wav" }, new AudioClip { file = "b.wav" }, new AudioClip { file = "c.wav" } };
        var preset = new EffectPreset();
        preset.m_Sounds.AddRange(clips);

        var played = new List<AudioClip?>();
        for (int i = 0; i < 60; i++)
        {
            preset.PlaySound(Vector3.Zero, source, 1f);
            played.Add(source.clip);
            host.Step();
        }

        Assert.DoesNotContain(null, played);
        // Compares each clip with its successor by reference, 59 pairs from 60 plays.
        Assert.All(played.Zip(played.Skip(1)), pair => Assert.NotSame(pair.First, pair.Second));
        Assert.Equal(3, played.Distinct().Count());

        var twice = new EffectPreset();
        // Two entries but one distinct clip: no different clip can be found, and the second play
        // must still end with this one.
        twice.m_Sounds.AddRange([clips[0], clips[0]]);
        twice.PlaySound(Vector3.Zero, source, 1f);
        host.Step();
        twice.PlaySound(Vector3.Zero, source, 1f);
        Assert.Same(clips[0], source.clip);
    }

    [Fact]
    public void OneClipAFrameWhenAskedAndADisabledSourceIsLeftWithoutAClip()
    {
        using var host = Create(Content);
        var source = new SceneObject("voice").AddComponent<AudioSource>();
        var preset = new EffectPreset { MaxOnePerFrame = true, MinPitch = 0.8f, MaxPitch = 1.2f };
        preset.m_Sounds.Add(new AudioClip { file = "a.wav" });

        preset.PlaySound(Vector3.Zero, source, 1f);
        Assert.NotNull(source.clip);
        Assert.InRange(source.pitch, 0.8f, 1.2f);
        preset.PlaySound(Vector3.Zero, source, 1f);
        Assert.Null(source.clip);
        host.Step();

        source.Enabled = false;
        preset.PlaySound(Vector3.Zero, source, 1f);
        Assert.Null(source.clip);
        // The step above moved the frame count on by one, so this shows that the call on the
        // disabled source did not record its frame as a play.
        Assert.Equal(Time.FrameCount - 1, preset.m_LastPlayFrame);
    }
}
