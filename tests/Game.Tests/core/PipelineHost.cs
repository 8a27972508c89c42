using Engine.Assets;
using Engine.Hosting;
using Engine.Messaging;
using Engine.Timing;
using Quillfrost.Core;

namespace Quillfrost.Tests.Core;

/// <summary>
/// A core host whose content is a catalogue made in memory, with the game's content types registered and files read
/// on the main thread, so every load not held completes in the end-of-frame step of the frame it started. Tests hold
/// loads open with <see cref="Hold"/> and release or fail them to script completion order.
/// </summary>
public sealed class PipelineHost : IDisposable
{
    private PipelineHost(double frameStep, (string Key, ContentKind Kind, string Json)[] content)
    {
        Core = CoreHost.Create(frameStep);
        var catalog = new ContentCatalog();
        foreach (var (key, kind, json) in content)
        {
            catalog.AddText(key, kind, json);
        }

        Assets.UseCatalog(catalog);
        Assets.Types.RegisterAssembly(typeof(GameInfo).Assembly);
        Assets.Types.Register<ProbeStep>();
        Assets.BackgroundReads = false;
    }

    public CoreHost Core { get; }

    public HeadlessHost Host => Core.Host;

    public static PipelineHost Create(params (string Key, ContentKind Kind, string Json)[] content) => new(1.0 / 60.0, content);

    public static PipelineHost CreateWithStep(double frameStep, params (string Key, ContentKind Kind, string Json)[] content) => new(frameStep, content);

    public static (string, ContentKind, string) Scene(string key, string json) => (key, ContentKind.Scene, json);

    public static (string, ContentKind, string) Template(string key, string json) => (key, ContentKind.Template, json);

    public static (string, ContentKind, string) Settings(string key, string json) => (key, ContentKind.Settings, json);

    /// <summary>A template of one named object.</summary>
    public static (string, ContentKind, string) Plain(string key, string name) => Template(key, $$"""{ "name": "{{name}}" }""");

    public int Step(int frames = 1) => Core.Step(frames);

    public bool StepUntil(Func<bool> condition, int maxFrames = 600) => Host.StepUntil(condition, maxFrames);

    public ContentHold Hold(string key) => Assets.Hold(key);

    /// <summary>Loads a settings asset or template and keeps it loaded for the test.</summary>
    public T Load<T>(string key)
        where T : class
    {
        var handle = Assets.LoadAsync<T>(key);
        Step();
        Assert.True(handle.Status == LoadStatus.Succeeded, $"{key} did not load: {handle.Error}");
        return handle.Result!;
    }

    public void Dispose() => Core.Dispose();
}

/// <summary>Collects the texts sent as "SYSTEM_MESSAGE" while it lives.</summary>
public sealed class SystemMessages : IDisposable
{
    public SystemMessages() => MessageBus.Subscribe(AssetTheme.SystemMessage, OnMessage);

    public List<string> Texts { get; } = [];

    public void Dispose() => MessageBus.Unsubscribe(AssetTheme.SystemMessage, OnMessage);

    private void OnMessage(Message message) => Texts.Add(message.Data as string ?? string.Empty);
}

/// <summary>
/// A scripted load step: done after <see cref="DoneAfterLoads"/> loads (0: never; 1: at once), with a retry delay,
/// recording each call with the frame it ran in.
/// </summary>
public sealed class ProbeStep : SceneLoadObject
{
    public static readonly List<string> Journal = [];

    public int DoneAfterLoads = 1;

    public float Delay = NoRetry;

    public bool Finished;

    public int Loads { get; private set; }

    public int Retries { get; private set; }

    public override bool IsDone() => Finished || (DoneAfterLoads > 0 && Loads >= DoneAfterLoads);

    public override void Load()
    {
        Loads++;
        Journal.Add($"{Name}:Load@{Time.FrameCount}");
    }

    public override void RetryLoad()
    {
        Retries++;
        Journal.Add($"{Name}:Retry@{Time.FrameCount}");
    }

    public override float RetryDelay() => Delay;
}
