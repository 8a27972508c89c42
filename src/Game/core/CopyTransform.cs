using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Editing-tool data: a tool puts this object where <see cref="source"/> is. <see cref="runTime"/> is the tool's own
/// switch; nothing happens while the game runs. <see cref="CopyFromSource"/> is the tool's action. Main thread.
/// </summary>
[ContentType]
public sealed class CopyTransform : Component
{
    /// <summary>The transform copied; none copies nothing.</summary>
    public Transform? source;

    /// <summary>The tool's switch for copying while its scene plays; kept with the data, read by nothing here.</summary>
    public bool runTime;

    /// <summary>The tool's action: this object takes the source's world position and rotation and its local scale; answers whether it had a source.</summary>
    public bool CopyFromSource()
    {
        if (source is null || ReferenceEquals(source, Transform))
        {
            return false;
        }

        Transform.SetPositionAndRotation(source.Position, source.Rotation);
        Transform.LocalScale = source.LocalScale;
        return true;
    }
}
