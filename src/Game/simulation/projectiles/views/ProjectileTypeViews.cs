using Engine.Assets;


namespace Quillfrost.Simulation;

// The five view singletons: each names itself and fixes its type tag.

/// <summary>The view of <see cref="ProjectileType_01"/> (view and hit).</summary>
[ContentType]
public sealed class ProjectileType_01_View : ProjectileType_ViewHit<ProjectileType_01_View, ProjectileType_01>
{
    /// <inheritdoc />
    public override string ViewDebugName => "_ProjectileType_01_View_";
}

/// <summary>The view of <see cref="ProjectileType_04"/> (view and hit).</summary>
[ContentType]
public sealed class ProjectileType_04_View : ProjectileType_ViewHit<ProjectileType_04_View, ProjectileType_04>
{
    /// <inheritdoc />
    public override string ViewDebugName => "_ProjectileType_04_View_";
}

/// <summary>The view of <see cref="ProjectileType_03"/> (particles and props).</summary>
[ContentType]
public sealed class ProjectileType_03_View : ProjectileType_ParticleProp<ProjectileType_03_View, ProjectileType_03>
{
    /// <inheritdoc />
    public override string ViewDebugName => "_ProjectileType_03_View_";
}

/// <summary>The view of <see cref="ProjectileType_Enemy_01"/> (particles and props).</summary>
[ContentType]
public sealed class ProjectileType_Enemy_01_View : ProjectileType_ParticleProp<ProjectileType_Enemy_01_View, ProjectileType_Enemy_01>
{
    /// <inheritdoc />
    public override string ViewDebugName => "_ProjectileType_Enemy_01_View_";
}

/// <summary>The view of <see cref="ProjectileType_Enemy_02"/> (particles and props).</summary>
[ContentType]
public sealed class ProjectileType_Enemy_02_View : ProjectileType_ParticleProp<ProjectileType_Enemy_02_View, ProjectileType_Enemy_02>
{
    /// <inheritdoc />
    public override string ViewDebugName => "_ProjectileType_Enemy_02_View_";
}
