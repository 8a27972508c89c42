using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>A load step that invokes a scene-configured event; done at once.</summary>
[ContentType]
public sealed class EventLoader : SceneLoadObject
{
    public SceneEvent uevent = new();

    public override bool IsDone() => true;

    public override void Load() => uevent.Invoke();
}
