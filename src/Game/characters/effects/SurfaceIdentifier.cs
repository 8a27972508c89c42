using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// Names the surface type of an object that can be hit, and whether hits on it may leave decals. The surface manager
/// finds it on the hit transform or the first one among its children and caches the answer per transform for the
/// scene. A severed limb copies its body's identifier. Content type; main thread.
/// </summary>
[ContentType]
public sealed class SurfaceIdentifier : Component
{
    public SurfaceType? SurfaceType;

    public bool AllowDecals = true;

    /// <summary>A number content may give the surface; nothing here reads it.</summary>
    public int SurfaceID;
}
