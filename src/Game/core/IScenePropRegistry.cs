using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// What scene loading asks of the networked-object registry: its held-back add-prop notices and its record of the
/// scene's pre-placed props. The registry implements it and installs it as <see cref="GameRunTime.PropRegistry"/>.
/// Main thread only.
/// </summary>
public interface IScenePropRegistry
{
    /// <summary>Handles the add-prop notices held back while a scene was loading, in arrival order, then forgets them.</summary>
    void ConsumePendingAddPropNotice();

    /// <summary>Records a pre-placed prop's persistent identifier under its GUID; false when the GUID is recorded already.</summary>
    bool TryAddSceneProp(string guid, PersistentId component);

    /// <summary>Whether the scene server has already registered the pre-placed prop of this GUID.</summary>
    bool IsSceneRegistered(string guid);
}
