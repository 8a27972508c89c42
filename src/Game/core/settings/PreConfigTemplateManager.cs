using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Sits on a game's preconfigured rig object; tells whether the rig persists across scenes. When it does not, the
/// run time re-parents the rig under the play-area spawn at scene start.
/// </summary>
[ContentType]
public sealed class PreConfigTemplateManager : Component
{
    public bool dontDestoryOnLoad;
}
