using System.Numerics;
using Engine.Assets;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Tests.Fixtures;

namespace Engine.Tests.Assets;

/// <summary>
/// A headless host whose content is a catalogue made in memory, with the test types registered and reads done
/// on the main thread, so every load not held completes in the frame it was started.
/// </summary>
public static class ContentFixture
{
    public static HeadlessHost Create(params (string Key, ContentKind Kind, string Json)[] content)
    {
        var host = TestHost.Create();
        Engine.Assets.Assets.UseCatalog(Catalog(content));
        RegisterTypes(Engine.Assets.Assets.Types);
        Engine.Assets.Assets.BackgroundReads = false;
        return host;
    }

    public static ContentCatalog Catalog(params (string Key, ContentKind Kind, string Json)[] content)
    {
        var catalog = new ContentCatalog();
        foreach (var (key, kind, json) in content)
        {
            catalog.AddText(key, kind, json);
        }

        return catalog;
    }

    public static void RegisterTypes(ContentTypes types)
    {
        types.Register<Spinner>();
        types.Register<Link>();
        types.Register<AwakeRecorder>();
        types.Register<Tuning>();
        types.Register<OtherSettings>();
        types.Register<KeepAcrossLoads>();
    }

    public static (string, ContentKind, string) Scene(string key, string json) => (key, ContentKind.Scene, json);

    public static (string, ContentKind, string) Template(string key, string json) => (key, ContentKind.Template, json);

    public static (string, ContentKind, string) Settings(string key, string json) => (key, ContentKind.Settings, json);
}

public enum SpinMode
{
    Idle = 0,
    Forward = 1,
    Back = 2,
}

[Flags]
public enum SpinFlags
{
    None = 0,
    Fast = 1,
    Loud = 2,
}

/// <summary>A component with a field of every value kind content writes.</summary>
public sealed class Spinner : Component
{
    public float Speed;
    public double Precise;
    public int Count;
    public byte Small;
    public ulong Big;
    public bool On;
    public string? Label;
    public SpinMode Mode;
    public SpinFlags Flags;
    public Guid Id;
    public Vector2 Size;
    public Vector3 Axis;
    public Vector4 Weights;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    public int? Maybe;
    public List<int> Steps = [];
    public string[] Names = [];
    public Step Pair;
    public List<Step> Pairs = [];

    /// <summary>A property content sets too.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Read-only: not content.</summary>
    public int Doubled => Count * 2;

    [ContentIgnore]
    public int Hidden;

    public struct Step
    {
        public int A;
        public string? B;
    }
}

/// <summary>References of every kind: to objects of the file, to assets by key, and assets that load with the file.</summary>
public sealed class Link : Component
{
    public SceneObject? Target;
    public Transform? Anchor;
    public Spinner? Other;
    public List<Transform> Parents = [];
    public AssetReference Next = new();
    public Tuning? Tuning;
    public Template? Spawn;
}

/// <summary>Writes the field the file set as it wakes, to show that fields are set before Awake.</summary>
public sealed class AwakeRecorder : Component
{
    public float Speed;

    public SceneObject? Partner;

    protected override void Awake() => Journal.Add($"{Name}:Awake speed={Speed} partner={Partner?.Name}");
}

/// <summary>Moves its object to the persistent set as it wakes.</summary>
public sealed class KeepAcrossLoads : Component
{
    protected override void Awake() => SceneObject.DontDestroyOnLoad();
}

public sealed class Tuning : SettingsAsset
{
    public int Count = 10;
    public float Scale = 1f;
    public Tuning? Fallback;
    public OtherSettings? Other;
    public List<Entry> Entries = [];
    public List<OtherSettings> Many = [];
    public AssetReference Picture = new();

    public sealed class Entry
    {
        public string Name = string.Empty;
        public int Value;
    }
}

public sealed class OtherSettings : SettingsAsset
{
    public string Text = string.Empty;
}
