namespace Engine.Assets;

/// <summary>Where a content load stands.</summary>
public enum LoadStatus
{
    /// <summary>Still loading.</summary>
    InProgress = 0,

    /// <summary>Done; the handle holds its result.</summary>
    Succeeded = 1,

    /// <summary>Done without a result; <see cref="AssetHandle.Error"/> says why.</summary>
    Failed = 2,
}
