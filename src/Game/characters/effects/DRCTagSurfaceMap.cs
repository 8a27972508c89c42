using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Characters;

/// <summary>
/// A scene's table from hit-tag prefixes to surface types, for callers that know a tag rather than an object. The
/// hit road does not consult it. Content type; main thread.
/// </summary>
[ContentType]
public sealed class DRCTagSurfaceMap : Component
{
    public DRCTagSurface[] DRCTagSurfaces = [];

    /// <summary>The surface of the first entry whose tag begins the given tag; none when no entry does.</summary>
    public SurfaceType? FindSurfaceByDrcTag(string tag)
    {
        if (tag is null)
        {
            return null;
        }

        foreach (var entry in DRCTagSurfaces)
        {
            if (entry?.tag is { } prefix && tag.StartsWith(prefix, StringComparison.Ordinal))
            {
                return entry.sur;
            }
        }

        return null;
    }
}

/// <summary>One entry of a <see cref="DRCTagSurfaceMap"/>: a tag prefix and its surface type.</summary>
public sealed class DRCTagSurface
{
    public string tag = string.Empty;

    public SurfaceType? sur;
}
