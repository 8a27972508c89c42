using System.Numerics;
using Engine.Runtime;
using Engine.Scenes;

namespace Engine.Assets;

internal enum RequestKind
{
    Load,
    Instantiate,
    LoadScene,
    UnloadScene,
}

/// <summary>What a handle waits for and what it holds. Main thread.</summary>
internal sealed class ContentRequest
{
    public ContentRequest(RequestKind kind, Type resultType, long sequence)
    {
        Kind = kind;
        ResultType = resultType;
        Sequence = sequence;
    }

    public RequestKind Kind { get; }

    /// <summary>The type a load's result must have.</summary>
    public Type ResultType { get; }

    /// <summary>Request order: handles that are ready complete in this order.</summary>
    public long Sequence { get; }

    /// <summary>The read the handle waits for, until it completes.</summary>
    public LoadJob? Job { get; set; }

    /// <summary>The loaded asset the handle holds (for an instantiation, its template).</summary>
    public CachedAsset? Asset { get; set; }

    public ContentHold? Hold { get; set; }

    public Transform? Parent { get; init; }

    public bool HasParent { get; init; }

    public bool WorldPositionStays { get; init; }

    public (Vector3 Position, Quaternion Rotation)? Pose { get; init; }

    public LoadSceneMode Mode { get; init; }

    public bool ActivateOnLoad { get; init; } = true;

    /// <summary>For an unload: the scene and the load handle it came from.</summary>
    public Scene? Scene { get; init; }

    public AssetHandle? SceneHandle { get; init; }

    public bool ReleaseSceneHandle { get; init; }
}
